using System.Diagnostics;
using Npgsql;
using NpgsqlTypes;

namespace Plumora.DocDb.Postgres;

/// <summary>
/// Connections for the reads a standby may serve. A standby's is used once the standby has replayed all the WAL it
/// had received when the read began: under synchronous replication a commit is acknowledged only once the standby
/// has received it, so the read sees every commit acknowledged before it, as the primary would. A standby whose
/// last replayed commit is older than the bound while more WAL waits, or that does not catch up within the bound,
/// is passed over for the primary. The age of that commit is read on the standby's clock against the primary's,
/// so the two machines' clocks are taken to agree.
/// </summary>
internal sealed class StandbyConnections(PostgresSources sources, TimeSpan lagBound)
{
    private const string Position =
        "SELECT pg_is_in_recovery(), pg_last_wal_receive_lsn(), pg_last_wal_replay_lsn() >= pg_last_wal_receive_lsn(), " +
        "extract(epoch FROM clock_timestamp() - pg_last_xact_replay_timestamp())::float8";
    private const string Replayed = "SELECT pg_last_wal_replay_lsn() >= $1";

    // Replay of what was received takes a millisecond or two on a standby that keeps up.
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(1);

    public async Task<NpgsqlConnection> OpenAsync(CancellationToken stop)
    {
        var connection = await sources.Standby.OpenConnectionAsync(stop).ConfigureAwait(false);
        try
        {
            if (await CaughtUpAsync(connection, stop).ConfigureAwait(false))
            {
                return connection;
            }
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        await connection.DisposeAsync().ConfigureAwait(false);
        return await sources.Primary.OpenConnectionAsync(stop).ConfigureAwait(false);
    }

    private async Task<bool> CaughtUpAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        var started = Stopwatch.GetTimestamp();
        NpgsqlLogSequenceNumber received;
        await using (var position = new NpgsqlCommand(Position, connection))
        {
            await using var reader = await position.ExecuteReaderAsync(stop).ConfigureAwait(false);
            await reader.ReadAsync(stop).ConfigureAwait(false);
            if (!reader.GetBoolean(0))
            {
                // No standby is up, and this is the primary.
                return true;
            }
            if (reader.IsDBNull(1))
            {
                // A standby that has not streamed from the primary yet.
                return false;
            }
            if (reader.GetBoolean(2))
            {
                return true;
            }
            if (reader.IsDBNull(3) || reader.GetDouble(3) > lagBound.TotalSeconds)
            {
                return false;
            }
            received = reader.GetFieldValue<NpgsqlLogSequenceNumber>(1);
        }
        await using var replayed = new NpgsqlCommand(Replayed, connection);
        replayed.Parameters.Add(new NpgsqlParameter { Value = received, NpgsqlDbType = NpgsqlDbType.PgLsn });
        while (Stopwatch.GetElapsedTime(started) < lagBound)
        {
            await Task.Delay(Poll, stop).ConfigureAwait(false);
            if (await replayed.ExecuteScalarAsync(stop).ConfigureAwait(false) is true)
            {
                return true;
            }
        }
        return false;
    }
}
