using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plumora.DocDb.Sqlite;

/// <summary>One open SQLite connection with its prepared statements, used by one caller at a time.</summary>
internal sealed class SqliteSession : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = [];
    private readonly Dictionary<string, (sqlite3_stmt Statement, int[] Indexes)> _statements = [];
    private static readonly string[] ParameterNames = [.. Enumerable.Range(0, 8).Select(i => $"$p{i}")];

    private SqliteSession(SqliteConnection connection) => _connection = connection;

    public static SqliteSession Open(string connectionString, TimeSpan busyTimeout)
    {
        SqliteLibrary.Configure();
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
    /// Runs a statement of the writer's open transaction on SQLite's own prepared statement, its values bound to
    /// $p0, $p1, ... in order: the driver's binding by name cost a commit more than some of its statements.
    /// </summary>
    /// <returns>The number of rows changed.</returns>
    public int Change(string sql, params ReadOnlySpan<object?> values)
    {
        var statement = Bound(sql, values);
        try
        {
            int result;
            while ((result = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
            }
            Check(result);
            return raw.sqlite3_changes(_connection.Handle);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <summary>The first column of the first row as an integer, or null when there is no row; the statement is run to its end.</summary>
    public long? Scalar(string sql, params ReadOnlySpan<object?> values)
    {
        var statement = Bound(sql, values);
        try
        {
            var result = raw.sqlite3_step(statement);
            long? first = result == raw.SQLITE_ROW ? raw.sqlite3_column_int64(statement, 0) : null;
            while (result == raw.SQLITE_ROW)
            {
                result = raw.sqlite3_step(statement);
            }
            Check(result);
            return first;
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <summary>
    /// SQLite's own prepared statement for the text, reset, with the values bound to $p0, $p1, ... in order, for the
    /// caller to step and then reset: reads that walk many rows do it without the driver's objects per row and column.
    /// </summary>
    public sqlite3_stmt Bound(string sql, params ReadOnlySpan<object?> values)
    {
        var (statement, indexes) = Prepared(sql);
        Check(raw.sqlite3_reset(statement));
        for (var i = 0; i < values.Length; i++)
        {
            Check(values[i] switch
            {
                null => raw.sqlite3_bind_null(statement, indexes[i]),
                string text => raw.sqlite3_bind_text(statement, indexes[i], text),
                long number => raw.sqlite3_bind_int64(statement, indexes[i], number),
                int number => raw.sqlite3_bind_int64(statement, indexes[i], number),
                byte[] bytes => raw.sqlite3_bind_blob(statement, indexes[i], bytes),
                var other => throw new ArgumentException($"No SQLite binding for a {other.GetType().Name}."),
            });
        }
        return statement;
    }

    // Each $pN's position is looked up once: by name it is a native call and a conversion of the name every time.
    private (sqlite3_stmt Statement, int[] Indexes) Prepared(string sql)
    {
        if (!_statements.TryGetValue(sql, out var prepared))
        {
            Check(raw.sqlite3_prepare_v2(_connection.Handle, sql, out var statement));
            var indexes = ParameterNames.Select(name => raw.sqlite3_bind_parameter_index(statement, name)).ToArray();
            _statements.Add(sql, prepared = (statement, indexes));
        }
        return prepared;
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
        foreach (var (statement, _) in _statements.Values)
        {
            statement.Dispose();
        }
        _connection.Dispose();
    }
}
