using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plumora.Platform.DocDb;

/// <summary>One open SQLite connection with its prepared statements, used by one caller at a time.</summary>
internal sealed class SqliteSession : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = [];
    private readonly Dictionary<string, sqlite3_stmt> _statements = [];
    private static readonly string[] ParameterNames = [.. Enumerable.Range(0, 8).Select(i => $"$p{i}")];

    private SqliteSession(SqliteConnection connection) => _connection = connection;

    public static SqliteSession Open(string connectionString, TimeSpan busyTimeout)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            var session = new SqliteSession(connection);
            // Copies of the app share the file: wait a while for a writer instead of failing at once, and stay
            // durable in WAL without a sync on every commit.
            session.Execute($"PRAGMA busy_timeout = {(int)busyTimeout.TotalMilliseconds}");
            session.Execute("PRAGMA synchronous = NORMAL");
            return session;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public bool InTransaction => SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0;

    /// <summary>The prepared statement for the text, its parameters named $p0, $p1, ... in order.</summary>
    public SqliteCommand Command(string sql, params object?[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            for (var i = 0; i < parameters.Length; i++)
            {
                command.Parameters.Add(new SqliteParameter($"$p{i}", null));
            }
            command.Prepare();
            _commands.Add(sql, command);
        }
        for (var i = 0; i < parameters.Length; i++)
        {
            command.Parameters[i].Value = parameters[i] ?? DBNull.Value;
        }
        return command;
    }

    /// <summary>
    /// SQLite's own prepared statement for the text, reset, with the texts bound to $p0, $p1, ... in order; for
    /// reads that walk many rows without the driver's objects per row and column.
    /// </summary>
    public sqlite3_stmt Statement(string sql, params ReadOnlySpan<string> parameters)
    {
        if (!_statements.TryGetValue(sql, out var statement))
        {
            Check(raw.sqlite3_prepare_v2(_connection.Handle, sql, out statement));
            _statements.Add(sql, statement);
        }
        Check(raw.sqlite3_reset(statement));
        for (var i = 0; i < parameters.Length; i++)
        {
            Check(raw.sqlite3_bind_text(statement, raw.sqlite3_bind_parameter_index(statement, ParameterNames[i]), parameters[i]));
        }
        return statement;
    }

    /// <summary>Throws what the driver would for a result code other than success.</summary>
    public void Check(int result)
    {
        if (result is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE))
        {
            SqliteException.ThrowExceptionForRC(result, _connection.Handle);
        }
    }

    /// <returns>The number of rows changed.</returns>
    public int Execute(string sql, params object?[] parameters) => Command(sql, parameters).ExecuteNonQuery();

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        foreach (var statement in _statements.Values)
        {
            statement.Dispose();
        }
        _connection.Dispose();
    }
}
