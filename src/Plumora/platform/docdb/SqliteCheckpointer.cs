namespace Plumora.Platform.DocDb;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread and connection of its own, so the
/// store's writer never does it inside a commit while holding the file's write lock (SQLite's automatic
/// checkpoint runs in the COMMIT that fills the log, and waits for the disk there).
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    // Commits coming in between two checkpoints only grow the log a little; one per commit would sync the disk each time.
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private readonly Func<SqliteSession> _open;
    private readonly AutoResetEvent _written = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;

    public SqliteCheckpointer(Func<SqliteSession> open)
    {
        _open = open;
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite checkpoint" };
        _thread.Start();
    }

    /// <summary>A commit added to the log.</summary>
    public void Written() => _written.Set();

    public void Dispose()
    {
        _stopping = true;
        _written.Set();
        _thread.Join();
        _written.Dispose();
    }

    private void Run()
    {
        SqliteSession? session = null;
        try
        {
            while (true)
            {
                _written.WaitOne();
                if (_stopping)
                {
                    return;
                }
                try
                {
                    session ??= _open();
                    // Passive: copies what no reader still needs and never waits for a lock.
                    session.Execute("PRAGMA wal_checkpoint(PASSIVE)");
                }
                catch (Microsoft.Data.Sqlite.SqliteException)
                {
                    // The next commit asks again, on a fresh connection.
                    session?.Dispose();
                    session = null;
                }
                Thread.Sleep(Pause);
            }
        }
        finally
        {
            session?.Dispose();
        }
    }
}
