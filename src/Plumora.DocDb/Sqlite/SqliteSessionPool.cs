/*
 * Lends SQLite sessions, at most size at a time: RentAsync takes a slot, then an idle session or a
 * new one, and Return gives back both. The lock on _idle guards the stack and _disposed.
 */
using Plumora.DocDb.Api;

namespace Plumora.DocDb.Sqlite;

/// <summary>A few open connections kept per database object, so calls skip opening and preparing.</summary>
internal sealed class SqliteSessionPool(string connectionString, int size, TimeSpan busyTimeout) : IDisposable
{
    private readonly Stack<SqliteSession> _idle = new();
    private readonly SemaphoreSlim _slots = new(size, size);
    private bool _disposed;

    public async Task<SqliteSession> RentAsync()
    {
        await _slots.WaitAsync().ConfigureAwait(false);
        lock (_idle)
        {
            if (_disposed)
            {
                // Hands the slot on, so callers still waiting wake in turn and get this exception
                // too.
                _slots.Release();
                throw new ObjectDisposedException(nameof(IDocumentDatabase), "The database has been closed.");
            }
            if (_idle.TryPop(out var session))
            {
                return session;
            }
        }
        try
        {
            // Runs outside the lock, so a slow open does not hold up Return.
            return SqliteSession.Open(connectionString, busyTimeout);
        }
        catch
        {
            _slots.Release();
            throw;
        }
    }

    /// <param name="reusable">False when the session may be left in an unknown state.</param>
    public void Return(SqliteSession session, bool reusable)
    {
        lock (_idle)
        {
            if (_disposed || !reusable)
            {
                session.Dispose();
            }
            else
            {
                _idle.Push(session);
            }
        }
        // Comes after the push, so a caller it wakes can reuse that session.
        _slots.Release();
    }

    public void Dispose()
    {
        lock (_idle)
        {
            // Sessions still rented are left open; Return sees the flag and disposes them.
            _disposed = true;
            while (_idle.TryPop(out var session))
            {
                session.Dispose();
            }
        }
    }
}
