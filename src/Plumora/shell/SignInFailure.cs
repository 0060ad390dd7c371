using Plumora.DocDb.Errors;
using Plumora.Exchange.Store;
using Plumora.Platform;

namespace Plumora.Shell;

/// <summary>What a user is told when the sign-in load fails: damaged account data, or else the connection.</summary>
public static class SignInFailure
{
    public const string DAMAGED_ACCOUNT = "Your account data in the store is damaged";

    /// <summary>The store was reached and its rules did not allow the sign-in.</summary>
    public const string REFUSED = "The Plumora service did not allow this sign-in";

    /// <summary>The message for <paramref name="error"/>; a damaged document is logged with its collection and id.</summary>
    public static string Describe(Exception error, string connectionProblem)
    {
        if (error is StoreRefusedException) return REFUSED;
        if (DamagedDocument(error) is not { } damaged) return connectionProblem;
        Log.Warning($"Damaged account data: collection \"{damaged.Collection}\", document \"{damaged.DocumentId}\"");
        return DAMAGED_ACCOUNT;
    }

    // The one place that knows every way a document that cannot be read is reported.
    private static (string Collection, string DocumentId)? DamagedDocument(Exception error) => error switch
    {
        DamagedRecordException record => (record.Collection, record.DocumentId),
        DocumentDecodeException decode => (decode.Collection, decode.DocumentId),
        { InnerException: { } inner } => DamagedDocument(inner),
        _ => null,
    };
}
