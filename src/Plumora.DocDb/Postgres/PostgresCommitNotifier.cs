using Npgsql;

namespace Plumora.DocDb.Postgres;

/// <summary>
/// Tells every copy's listeners which collections this store's commits changed, one notification at a time:
/// PostgreSQL takes one lock of the whole database for the commit of each transaction that notifies, so a
/// notification sent with every commit had every process's commits queue on that lock (under four service processes
/// nearly all running statements waited on it). The collections committed while one notification is under way go
/// together in the next; listeners read the commits of 100 ms together anyway.
/// </summary>
internal sealed class PostgresCommitNotifier(NpgsqlDataSource source)
{
    private const string Notify = $"SELECT pg_notify('{PostgresChangeFeed.Channel}', c) FROM unnest($1::text[]) AS c";

    private readonly object _gate = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private Task _sending = Task.CompletedTask;
    private bool _running;

    /// <summary>After a commit (or one whose outcome is not known): its collections' listeners are to read.</summary>
    public void Changed(IEnumerable<string> collections)
    {
        lock (_gate)
        {
            _pending.UnionWith(collections);
            if (_running || _pending.Count == 0) return;
            _running = true;
            _sending = Task.Run(SendAsync);
        }
    }

    /// <summary>Waits for what was handed over to be sent, so that the last commits before a close are heard.</summary>
    public Task FlushAsync()
    {
        lock (_gate)
        {
            return _sending;
        }
    }

    private async Task SendAsync()
    {
        while (true)
        {
            string[] collections;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _running = false;
                    return;
                }
                collections = [.. _pending];
                _pending.Clear();
            }
            try
            {
                await using var command = source.CreateCommand(Notify);
                command.Parameters.Add(new NpgsqlParameter { Value = collections });
                await command.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            catch (Exception error) when (error is NpgsqlException or TimeoutException or ObjectDisposedException)
            {
                // The commits stand; each listener finds them at its fallback read.
            }
        }
    }
}
