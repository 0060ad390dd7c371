using System.Security.Authentication;
using Npgsql;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Open;

/// <summary>
/// Why a store did not open, in plain words for the window: the store without its password, what is wrong and
/// what to try. The error's own text stays in the log.
/// </summary>
public static class OpenProblem
{
    private const string UrlForms =
        "Start Plumora with --store and a file path, sqlite:PATH, a PostgreSQL URL (postgres://USER@HOST/DATABASE) or https://HOST:PORT#sha256=FINGERPRINT.";

    public static string Describe(string storeUrl, Exception error)
    {
        var (what, advice) = Reason(storeUrl, error);
        return $"Can't open the store\n{StoreUrl.Redact(storeUrl)}\n\n{what}\n{advice}";
    }

    private static (string What, string Advice) Reason(string storeUrl, Exception error)
    {
        if (error is ArgumentException)
        {
            return ("This is not a store address Plumora can use.", UrlForms);
        }
        if (error is StoreRefusedException)
        {
            return ("The service holds this device's account from before it ran: only its owner may claim it.",
                "Ask the service's operator to claim it with this device's id and secret (see \"Accounts made before the service\" in the README), then Retry.");
        }
        if (error is StoreBusyException)
        {
            return ("The service takes no more new devices just now.", "Retry in a minute.");
        }
        if (StoreUrl.IsSqlite(storeUrl, out _))
        {
            return ("The store file can't be opened or created there.",
                "Check that its folder exists and can be written to, or choose another file with --store, then Retry.");
        }
        if (Find<AuthenticationException>(error) != null)
        {
            return ("The service's certificate does not match the fingerprint after #sha256=.",
                "Check the fingerprint in --store with the service's operator.");
        }
        if (Find<PostgresException>(error) != null)
        {
            return ("The database server refused to open the store.",
                "Check the user name, password and database name in --store, then Retry.");
        }
        return ("The store's server can't be reached.",
            "Check that the server is running and can be reached from this computer, and its address in --store, then Retry.");
    }

    private static T? Find<T>(Exception? error) where T : Exception
    {
        for (; error != null; error = error.InnerException)
        {
            if (error is T found) return found;
        }
        return null;
    }
}
