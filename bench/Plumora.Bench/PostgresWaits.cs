using Npgsql;

namespace Plumora.Bench;

/// <summary>
/// What the database's connections do while a stretch runs, sampled twice a second from pg_stat_activity:
/// on average how many run a statement, and how many of those wait for a lock (a row another transaction holds).
/// </summary>
public sealed class PostgresWaits : IAsyncDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(500);

    private readonly NpgsqlConnection _connection;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampling;
    private long _samples;
    private long _active;
    private long _waitingForLocks;

    private PostgresWaits(NpgsqlConnection connection)
    {
        _connection = connection;
        _sampling = SampleAsync();
    }

    /// <summary>Averages over the samples taken so far.</summary>
    public (double Active, double WaitingForLocks) Averages =>
        _samples == 0 ? (0, 0) : ((double)_active / _samples, (double)_waitingForLocks / _samples);

    /// <summary>Starts sampling the connections to the database of <paramref name="connectionString"/>.</summary>
    public static async Task<PostgresWaits> StartAsync(string connectionString)
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        return new PostgresWaits(connection);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _sampling;
        }
        catch (OperationCanceledException)
        {
        }
        await _connection.DisposeAsync();
        _stop.Dispose();
    }

    private async Task SampleAsync()
    {
        await using var command = new NpgsqlCommand(
            "SELECT count(*) FILTER (WHERE state = 'active'), count(*) FILTER (WHERE state = 'active' AND wait_event_type = 'Lock') "
            + "FROM pg_stat_activity WHERE datname = current_database() AND backend_type = 'client backend' AND pid <> pg_backend_pid()", _connection);
        while (!_stop.IsCancellationRequested)
        {
            await using (var reader = await command.ExecuteReaderAsync(_stop.Token))
            {
                await reader.ReadAsync(_stop.Token);
                _active += reader.GetInt64(0);
                _waitingForLocks += reader.GetInt64(1);
                _samples++;
            }
            await Task.Delay(Every, _stop.Token);
        }
    }
}
