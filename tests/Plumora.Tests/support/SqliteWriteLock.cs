/*
 * Begins a transaction on a connection of its own, so that other writers find the database locked
 * until Dispose rolls it back.
 */
using Microsoft.Data.Sqlite;

namespace Plumora.Tests.Support;

/// <summary>Another program's connection holding the SQLite file's write lock (BEGIN IMMEDIATE) until disposed.</summary>
public sealed class SqliteWriteLock : IDisposable
{
    private readonly SqliteConnection _connection;

    public SqliteWriteLock(string sqliteUrl)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqliteUrl["sqlite:".Length..] }.ConnectionString);
        _connection.Open();
        using var begin = _connection.CreateCommand();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would leave the file unlocked
        // until the first write.
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
    }

    public void Dispose()
    {
        using var rollback = _connection.CreateCommand();
        rollback.CommandText = "ROLLBACK";
        rollback.ExecuteNonQuery();
        _connection.Dispose();
    }
}
