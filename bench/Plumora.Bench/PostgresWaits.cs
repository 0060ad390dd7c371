using Npgsql;

namespace Plumora.Bench;

/// <summary>
/// What the database's connections do while a stretch runs, sampled five times a second from pg_stat_activity:
/// on average how many run a statement, how many of those wait for a lock, and how many sit in a transaction
/// waiting for their client; and what the running ones wait on, by wait event ("CPU" for none: running or
/// runnable). A commit that sends a NOTIFY waits for the database's one notification lock as "Lock:object".
/// </summary>
public sealed class PostgresWaits : IAsyncDisposable
{
    public const string NotifyLock = "Lock:object";

    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(200);

    private readonly NpgsqlConnection _connection;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, long> _events = new(StringComparer.Ordinal);
    private readonly Task _sampling;
    private long _samples;
    private long _inTransaction;

    private PostgresWaits(NpgsqlConnection connection)
    {
        _connection = connection;
        _sampling = SampleAsync();
    }

    /// <summary>Averages over the samples taken so far.</summary>
    public (double Active, double WaitingForLocks, double IdleInTransaction) Averages
    {
        get
        {
            if (_samples == 0) return (0, 0, 0);
            return (_events.Values.Sum() / (double)_samples,
                _events.Where(wait => wait.Key.StartsWith("Lock:", StringComparison.Ordinal)).Sum(wait => wait.Value) / (double)_samples,
                _inTransaction / (double)_samples);
        }
    }

    /// <summary>Statements running, on average, by what they wait on; most first.</summary>
    public IReadOnlyList<(string Event, double Average)> Events =>
        _samples == 0 ? [] : _events.OrderByDescending(wait => wait.Value).Select(wait => (wait.Key, wait.Value / (double)_samples)).ToList();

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
            "SELECT CASE WHEN state = 'active' THEN coalesce(wait_event_type || ':' || wait_event, 'CPU') ELSE '' END, count(*) "
            + "FROM pg_stat_activity WHERE datname = current_database() AND backend_type = 'client backend' AND pid <> pg_backend_pid() "
            + "AND state IN ('active', 'idle in transaction') GROUP BY 1", _connection);
        while (!_stop.IsCancellationRequested)
        {
            await using (var reader = await command.ExecuteReaderAsync(_stop.Token))
            {
                while (await reader.ReadAsync(_stop.Token))
                {
                    var (wait, count) = (reader.GetString(0), reader.GetInt64(1));
                    if (wait.Length == 0) _inTransaction += count;
                    else _events[wait] = _events.GetValueOrDefault(wait) + count;
                }
                _samples++;
            }
            await Task.Delay(Every, _stop.Token);
        }
    }
}
