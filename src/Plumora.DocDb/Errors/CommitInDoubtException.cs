namespace Plumora.DocDb.Errors;

/// <summary>
/// A commit was sent but its outcome is unknown (the connection broke, or the call ran out of time while the
/// commit was under way): it may have landed. It is never retried blindly; the caller reads to find out.
/// </summary>
public sealed class CommitInDoubtException : DocumentDatabaseException
{
    public CommitInDoubtException(string message, Exception? cause = null)
        : base(cause == null ? message : $"{message}: {cause.Message}", cause)
    {
    }
}
