namespace Plumora.DocDb.Errors;

/// <summary>
/// What went wrong in a call to the document database, as one family: the store was busy or out of time,
/// refused the change, may or may not have committed it, holds a document that cannot be read, or lacks the
/// document an update named.
/// </summary>
public abstract class DocumentDatabaseException : Exception
{
    protected DocumentDatabaseException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
