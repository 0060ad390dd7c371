/*
 * Turns the exception from a failed open into the text shown to the user. Describe asks Reason for
 * a cause and its advice, then sets them under a heading and the redacted address. Reason tries
 * its tests from top to bottom and the first match wins, so a new case belongs above the general
 * answer at the end. Some tests look only at the outermost exception, while others go through
 * Find, which also searches the inner ones.
 */
using System.Security.Authentication;
using Npgsql;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Open;

/// <summary>
/// Why a store did not open, in plain words for the window: the store without its password, what is wrong and
/// what to do. Retry opens the same store again, so a different --store is always a new start. The error's own
/// text stays in the log.
/// </summary>
public static class OpenProblem
{
    private const string UrlForms =
        "Start Plumora with --store and a file path, sqlite:PATH, a PostgreSQL URL (postgres://USER@HOST/DATABASE) or https://HOST:PORT#sha256=FINGERPRINT.";

    private const string OtherStore = "To use another store, quit and start Plumora again with --store.";

    /// <param name="attempts">How many times the store was tried, the first start included.</param>
    public static string Describe(string storeUrl, Exception error, int attempts = 1)
    {
        var (what, advice) = Reason(error);
        // One attempt gives the plain heading; with attempts at 3 it reads "(tried 3 times)", so a
        // repeated failure looks different from the first.
        var heading = attempts > 1 ? $"Still can't open the store (tried {attempts} times)" : "Can't open the store";
        return $"{heading}\n{StoreUrl.Redact(storeUrl)}\n\n{what}\n{advice}";
    }

    private static (string What, string Advice) Reason(Exception error)
    {
        // A type test on the outermost error only: an ArgumentException wrapped in another
        // exception does not count as a bad address. Derived types such as ArgumentNullException
        // do.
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
        if (Find<StoreFileException>(error) is { } file)
        {
            // The guarded FolderMissing arm must stay ahead of the plain one. If the path is
            // /data/store.db and /data is itself a file, advice to make that folder could not be
            // followed. Problems without an arm of their own get the general disk advice.
            return file.Problem switch
            {
                StoreFileProblem.FolderMissing when File.Exists(Path.GetDirectoryName(file.Path)) =>
                    ($"{Path.GetDirectoryName(file.Path)} is a file, not a folder.", OtherStore),
                StoreFileProblem.FolderMissing => ($"The folder {Path.GetDirectoryName(file.Path)} does not exist.",
                    $"Plumora makes the folder of its default store only. Make this folder, then Retry. {OtherStore}"),
                StoreFileProblem.IsFolder => ($"{file.Path} is a folder, not a store file.", OtherStore),
                StoreFileProblem.NotADatabase => ($"{file.Path} is not a SQLite database, or it is damaged. Plumora leaves it as it is.", OtherStore),
                StoreFileProblem.LockedElsewhere => ("Another program holds the store file locked: a database tool, or a copy of Plumora that hangs.",
                    "Close it, then Retry."),
                StoreFileProblem.NotAllowed => ($"Plumora may not read and write {file.Path}, or make files in its folder.",
                    "Let your user read and write them, then Retry."),
                _ => ("SQLite can't open the store file.", "Check the disk it is on, then Retry."),
            };
        }
        // TLS failures usually arrive wrapped, for example in an HttpRequestException, so the
        // inner exceptions have to be searched.
        if (Find<AuthenticationException>(error) != null)
        {
            return ("The service's certificate does not match the fingerprint after #sha256=.",
                "Check the fingerprint with the service's operator. " + OtherStore);
        }
        // Npgsql raises this type for errors the server itself reported, so the server was
        // reached; a failed connection is not one and falls through to the last answer.
        if (Find<PostgresException>(error) != null)
        {
            return ("The database server refused to open the store.",
                "Check the user name, password and database name with its operator. " + OtherStore);
        }
        // Anything not recognised above ends here, timeouts included, whatever its real cause.
        return ("The store's server can't be reached.",
            "Check that the server is running and can be reached from this computer, then Retry. " + OtherStore);
    }

    /// <summary>
    /// Tests the error itself first, then each InnerException in turn, and returns the outermost
    /// match, derived types included, or null when the chain ends. Of an AggregateException it
    /// follows just the first inner error.
    /// </summary>
    private static T? Find<T>(Exception? error) where T : Exception
    {
        for (; error != null; error = error.InnerException)
        {
            if (error is T found) return found;
        }
        return null;
    }
}
