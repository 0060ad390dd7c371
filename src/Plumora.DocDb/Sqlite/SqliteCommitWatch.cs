using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Sqlite;

/// <summary>
/// Notices other connections' commits to the SQLite file for every listener of one store: a single connection
/// asks PRAGMA data_version five times a second, on a thread of its own so that an idle store wakes no pool
/// thread. When it moves, the watch looks up the last version of each collection listened to and wakes only
/// the listeners of those that changed: a commit of the accounts does not make the order book's listeners read.
/// </summary>
internal sealed class SqliteCommitWatch(Func<SqliteSession> open) : IDisposable
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(200);

    // Through the (collection, version) indexes: three seeks, whatever the size of the collection. Any writer's
    // commit shows here, whichever copy of the app made it.
    private const string LastVersion =
        "SELECT max(coalesce((SELECT max(version) FROM documents WHERE collection = $p0), 0), " +
        "coalesce((SELECT max(version) FROM fields WHERE collection = $p0), 0), " +
        "coalesce((SELECT max(version) FROM deletions WHERE collection = $p0), 0))";

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _disposed = new();
    private readonly Dictionary<string, Wake> _collections = new(StringComparer.Ordinal);
    private Thread? _thread;

    /// <summary>Taken before a read: a commit of the collection that the read did not see moves the watch past it.</summary>
    public long Mark(string collection)
    {
        lock (_gate)
        {
            return WakeOf(collection).Generation;
        }
    }

    /// <summary>Returns once the collection's watch has moved past <paramref name="mark"/>.</summary>
    public Task WaitAsync(string collection, long mark, CancellationToken stop)
    {
        lock (_gate)
        {
            var wake = WakeOf(collection);
            if (wake.Generation != mark)
            {
                return Task.CompletedTask;
            }
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "SQLite commit watch" };
                _thread.Start();
            }
            return wake.Next.Task.WaitAsync(stop);
        }
    }

    public void Dispose()
    {
        _disposed.Set();
        _thread?.Join();
        _disposed.Dispose();
    }

    private void Run()
    {
        SqliteSession? session = null;
        long seen = 0;
        while (!_disposed.IsSet)
        {
            try
            {
                if (session == null)
                {
                    session = open();
                    seen = DataVersion(session);
                    // Commits made before this connection looked are not in its count.
                    Advance(Watched(), session, always: true);
                }
                else if (DataVersion(session) is var version && version != seen)
                {
                    seen = version;
                    Advance(Watched(), session, always: false);
                }
            }
            catch (Exception)
            {
                session?.Dispose();
                session = null;
                // The listeners' own reads meet the failure, report it and retry.
                AdvanceAll();
            }
            _disposed.Wait(Tick);
        }
        session?.Dispose();
    }

    private static long DataVersion(SqliteSession session) => (long)session.Command("PRAGMA data_version").ExecuteScalar()!;

    private List<(string Collection, Wake Wake)> Watched()
    {
        lock (_gate)
        {
            return _collections.Select(pair => (pair.Key, pair.Value)).ToList();
        }
    }

    /// <param name="always">Wakes every collection, and takes their versions as the ones to compare with next.</param>
    private void Advance(List<(string Collection, Wake Wake)> watched, SqliteSession session, bool always)
    {
        var woken = new List<TaskCompletionSource>();
        foreach (var (collection, wake) in watched)
        {
            var last = (long)session.Command(LastVersion, collection).ExecuteScalar()!;
            // A collection first watched since the last look has no version to compare with: it is woken.
            var moved = always || wake.LastVersion != last;
            wake.LastVersion = last;
            if (!moved) continue;
            lock (_gate)
            {
                woken.Add(wake.Advance());
            }
        }
        woken.ForEach(next => next.SetResult());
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

    private Wake WakeOf(string collection)
    {
        if (!_collections.TryGetValue(collection, out var wake))
        {
            _collections.Add(collection, wake = new Wake());
        }
        return wake;
    }

    /// <summary>A collection's wake-ups, and its version at the watch's last look.</summary>
    private sealed class Wake : CollectionWake
    {
        /// <summary>Read and written by the watch's thread only; -1 until it first looked.</summary>
        public long LastVersion { get; set; } = -1;
    }
}
