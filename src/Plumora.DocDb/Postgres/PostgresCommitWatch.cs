using System.Diagnostics;
using Npgsql;
using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Postgres;

/// <summary>
/// Hears the commits' notifications for every listener of one store on a single connection, and wakes the
/// listeners of the collection each one names. The connection has no driver keep-alive, which costs an idle
/// phone more CPU than everything else its feed does; a silently dead connection is found instead by a
/// round trip whenever nothing was heard for a while, and a lost one by the wait failing. That round trip
/// looks at the version sequence: when it moved without a notification (one lost with the committer's
/// connection), every listener reads, so that an idle store's listeners need no reads of their own.
/// </summary>
internal sealed class PostgresCommitWatch : IAsyncDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(15);

    private readonly PostgresSources _sources;
    private readonly object _gate = new();
    private readonly Dictionary<string, CollectionWake> _collections = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _disposed = new();
    private Task? _loop;
    private bool _closed;

    private PostgresCommitWatch(PostgresSources sources) => _sources = sources;

    /// <param name="settings">The store's settings; the watch's connection takes them without keep-alive or pooling.</param>
    public static PostgresCommitWatch Open(NpgsqlConnectionStringBuilder settings)
    {
        var own = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { KeepAlive = 0, Pooling = false };
        return new PostgresCommitWatch(PostgresSources.Create(own));
    }

    /// <summary>Taken before a read: a notification for the collection the read may not have seen moves the watch past it.</summary>
    public long Mark(string collection)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _loop ??= Task.Run(RunAsync);
            }
            return WakeOf(collection).Generation;
        }
    }

    /// <summary>Returns once the collection's watch has moved past <paramref name="mark"/>, or after <paramref name="fallback"/>.</summary>
    /// <returns>Whether the watch moved; false when the fallback time ran out first.</returns>
    public async Task<bool> WaitAsync(string collection, long mark, TimeSpan fallback, CancellationToken stop)
    {
        Task woken;
        lock (_gate)
        {
            var wake = WakeOf(collection);
            if (wake.Generation != mark)
            {
                return true;
            }
            woken = wake.Next.Task;
        }
        try
        {
            await woken.WaitAsync(fallback, stop).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            // Nothing heard: the fallback read is due.
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? loop;
        lock (_gate)
        {
            _closed = true;
            loop = _loop;
        }
        await _disposed.CancelAsync().ConfigureAwait(false);
        if (loop != null)
        {
            await loop.ConfigureAwait(false);
        }
        _disposed.Dispose();
        await _sources.DisposeAsync().ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var stop = _disposed.Token;
        for (var failures = 0; !stop.IsCancellationRequested;)
        {
            try
            {
                // The primary's: a standby takes no LISTEN, and after a failover this finds the promoted one.
                await using var connection = await _sources.Primary.OpenConnectionAsync(stop).ConfigureAwait(false);
                connection.Notification += (_, notification) => Advance(notification.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {PostgresChangeFeed.Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(stop).ConfigureAwait(false);
                }
                // Commits made while no one listened are found by the reads this wakes; a version drawn later
                // moves the sequence past what is looked at first.
                var drawn = await PostgresChangeFeed.LastDrawnAsync(connection, stop).ConfigureAwait(false);
                AdvanceAll();
                failures = 0;
                // Looked at on time even while other collections' notifications come: one lost is of any collection.
                for (var look = Stopwatch.GetTimestamp(); ; look = Stopwatch.GetTimestamp())
                {
                    var due = Quiet * (1 + Random.Shared.NextDouble());
                    for (var left = due; left > TimeSpan.Zero; left = due - Stopwatch.GetElapsedTime(look))
                    {
                        await connection.WaitAsync(left, stop).ConfigureAwait(false);
                    }
                    var now = await PostgresChangeFeed.LastDrawnAsync(connection, stop).ConfigureAwait(false);
                    if (now != drawn)
                    {
                        drawn = now;
                        AdvanceAll();
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception)
            {
                // The listeners' own reads meet the failure, report it and retry; waking them has them look now.
                AdvanceAll();
                _sources.Forget();
            }
            var pause = ReconnectPause.After(++failures);
            try
            {
                await Task.Delay(pause, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private CollectionWake WakeOf(string collection)
    {
        if (!_collections.TryGetValue(collection, out var wake))
        {
            _collections.Add(collection, wake = new CollectionWake());
        }
        return wake;
    }

    private void Advance(string collection)
    {
        TaskCompletionSource woken;
        lock (_gate)
        {
            if (!_collections.TryGetValue(collection, out var wake))
            {
                return;
            }
            woken = wake.Advance();
        }
        woken.SetResult();
    }

    private void AdvanceAll()
    {
        List<TaskCompletionSource> woken;
        lock (_gate)
        {
            woken = _collections.Values.Select(wake => wake.Advance()).ToList();
        }
        woken.ForEach(next => next.SetResult());
    }
}
