namespace Plumora.DocDb.Sqlite;

/// <summary>
/// Notices other connections' commits to the SQLite file for every listener of one store: a single connection
/// asks PRAGMA data_version five times a second, on a thread of its own so that an idle store wakes no pool
/// thread, and wakes the listeners when it moves.
/// </summary>
internal sealed class SqliteCommitWatch(Func<SqliteSession> open) : IDisposable
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(200);

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _disposed = new();
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _generation;
    private Thread? _thread;

    /// <summary>Taken before a read: a commit the read did not see moves the watch past it.</summary>
    public long Mark
    {
        get
        {
            lock (_gate)
            {
                return _generation;
            }
        }
    }

    /// <summary>Returns once the watch has moved past <paramref name="mark"/>.</summary>
    public Task WaitAsync(long mark, CancellationToken stop)
    {
        lock (_gate)
        {
            if (_generation != mark)
            {
                return Task.CompletedTask;
            }
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "SQLite commit watch" };
                _thread.Start();
            }
            return _next.Task.WaitAsync(stop);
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
                    Advance();
                }
                else if (DataVersion(session) is var version && version != seen)
                {
                    seen = version;
                    Advance();
                }
            }
            catch (Exception)
            {
                session?.Dispose();
                session = null;
                // The listeners' own reads meet the failure, report it and retry.
                Advance();
            }
            _disposed.Wait(Tick);
        }
        session?.Dispose();
    }

    private static long DataVersion(SqliteSession session) => (long)session.Command("PRAGMA data_version").ExecuteScalar()!;

    private void Advance()
    {
        TaskCompletionSource woken;
        lock (_gate)
        {
            _generation++;
            woken = _next;
            _next = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        woken.SetResult();
    }
}
