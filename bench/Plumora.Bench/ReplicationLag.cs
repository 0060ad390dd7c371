using System.Globalization;
using Npgsql;

namespace Plumora.Bench;

/// <summary>
/// The standby's lag behind its primary, as the primary sees it (pg_stat_replication), sampled every 100 ms until
/// stopped: how long the standby took to flush and to replay recent WAL, and how many bytes it has still to replay.
/// A lag the server no longer shows (nothing to replay for a while) counts as none.
/// </summary>
public sealed class ReplicationLag : IAsyncDisposable
{
    private const string Sample =
        "SELECT coalesce(extract(epoch FROM flush_lag), 0)::float8 * 1000, coalesce(extract(epoch FROM replay_lag), 0)::float8 * 1000, " +
        "pg_wal_lsn_diff(pg_current_wal_lsn(), replay_lsn)::float8 FROM pg_stat_replication WHERE application_name = 'standby'";
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(100);

    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampling;

    private ReplicationLag(string primary) => _sampling = Task.Run(() => SampleAsync(primary));

    public List<double> FlushMs { get; } = [];

    public List<double> ReplayMs { get; } = [];

    public List<double> ReplayBytes { get; } = [];

    public static ReplicationLag Start(string primary) => new(primary);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _sampling;
        _stop.Dispose();
    }

    private async Task SampleAsync(string primary)
    {
        await using var connection = new NpgsqlConnection(primary);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(Sample, connection);
        while (!_stop.IsCancellationRequested)
        {
            await using (var reader = await command.ExecuteReaderAsync())
            {
                if (await reader.ReadAsync())
                {
                    FlushMs.Add(reader.GetDouble(0));
                    ReplayMs.Add(reader.GetDouble(1));
                    ReplayBytes.Add(reader.IsDBNull(2) ? 0 : Convert.ToDouble(reader.GetValue(2), CultureInfo.InvariantCulture));
                }
            }
            try
            {
                await Task.Delay(Every, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
