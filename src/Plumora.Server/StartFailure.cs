/*
 * Turns a startup exception into one printable line by testing known causes in a fixed order.
 * Describe takes the first arm that matches, and Find looks through the exception and its inner
 * exceptions, so a cause wrapped by a library is recognised too.
 */
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Plumora.DocDb.Open;

namespace Plumora.Server;

/// <summary>Why the service could not start, as the one line it prints before it exits; null for a fault of its own.</summary>
internal static class StartFailure
{
    public static string? Describe(ServiceOptions options, Exception error)
    {
        var store = DocumentDatabase.Redact(options.Store);
        // PostgresException derives from NpgsqlException, so it is tested first; otherwise a
        // refused password would read as an unreachable server. A port in use is also a
        // SocketException: the unreachable arm excludes AddressAlreadyInUse, which leaves it for
        // the --listen arm.
        return Find<PostgresException>(error) switch
        {
            { SqlState: "28P01" or "28000" } => $"The database {store} refused the user name or password.",
            { SqlState: "3D000" } => $"The database {store} does not exist.",
            { } refused => $"The database {store} refused the connection ({refused.SqlState}).",
            null when Find<SqliteException>(error) is { } sqlite => $"The SQLite file of {store} cannot be opened: {sqlite.Message}",
            null when Find<NpgsqlException>(error) != null || Find<SocketException>(error) is { SocketErrorCode: not SocketError.AddressAlreadyInUse } || Find<TimeoutException>(error) != null
                => $"The database server of {store} cannot be reached.",
            null when Find<SocketException>(error) is { SocketErrorCode: SocketError.AddressAlreadyInUse } || Find<IOException>(error) is { } && error.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)
                => $"Another program listens on {options.Listen} already; choose another with --listen.",
            null when error is ArgumentException => $"{store} is no database the service can keep its data in: {error.Message}",
            null when Find<UnauthorizedAccessException>(error) is { } denied => $"A file of the service cannot be read or written: {denied.Message}",
            null when Find<System.Security.Cryptography.CryptographicException>(error) != null => "The certificate file (--certificate) or the app store's key (--app-store-key) cannot be read.",
            _ => null,
        };
    }

    private static T? Find<T>(Exception? error) where T : Exception
    {
        // The outermost match wins; a null error or an exhausted chain gives null.
        for (; error != null; error = error.InnerException)
        {
            if (error is T found) return found;
        }
        return null;
    }
}
