namespace Plumora.DocDb.Sqlite;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread and connection of its own, so the
/// store's writer never does it inside a commit while holding the file's write lock (SQLite's automatic
/// checkpoint runs in the COMMIT that fills the log, and waits for the disk there).
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    // The log grows meanwhile; in return a page written by many commits (a done list) is copied once, and the disk synced less often.
    private static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);

    private readonly Func<SqliteSession> _open;
    private readonly AutoResetEvent _written = new(false);
    private readonly ManualResetEventSlim _stopping = new();
    private readonly Thread _thread;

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
        _stopping.Set();
        _written.Set();
        _thread.Join();
        _written.Dispose();
        _stopping.Dispose();
    }

    private void Run()
    {
        SqliteSession? session = null;
        try
        {
            while (true)
            {
                _written.WaitOne();
                if (_stopping.IsSet)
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
                if (_stopping.Wait(Pause))
                {
                    return;
                }
            }
        }
        finally
        {
            session?.Dispose();
        }
    }
}
