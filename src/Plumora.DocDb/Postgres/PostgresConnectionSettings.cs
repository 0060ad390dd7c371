using Npgsql;
using Plumora.DocDb.Api;

namespace Plumora.DocDb.Postgres;

/// <summary>The connection settings that keep each PostgreSQL attempt short and notice dead connections.</summary>
internal static class PostgresConnectionSettings
{
    // Idle pooled connections and a half-open socket (a peer gone without a goodbye) are found out this soon.
    private const int KeepAliveSeconds = 10;

    public static void Apply(NpgsqlConnectionStringBuilder settings, StoreTimeouts timeouts)
    {
        settings.Timeout = WholeSeconds(timeouts.PostgresConnectTimeout);
        settings.CommandTimeout = WholeSeconds(timeouts.PostgresCommandTimeout);
        // A server that let a statement overrun its timeout gets no further wait for a cancel: the connection goes.
        settings.CancellationTimeout = -1;
        settings.KeepAlive = KeepAliveSeconds;
        settings.TcpKeepAlive = true;
    }

    private static int WholeSeconds(TimeSpan timeout) => Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds));
}
