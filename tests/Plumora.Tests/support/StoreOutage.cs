using Microsoft.Data.Sqlite;

namespace Plumora.Tests.Support;

/// <summary>
/// Makes a real SQLite store refuse every write until disposed, as a store out of reach would:
/// triggers on its table abort each insert, update and delete. Reads still work.
/// </summary>
public sealed class StoreOutage : IDisposable
{
    private static readonly string[] Kinds = { "INSERT", "UPDATE", "DELETE" };

    private readonly string _connection;

    public StoreOutage(string sqliteUrl)
    {
        _connection = new SqliteConnectionStringBuilder { DataSource = sqliteUrl["sqlite:".Length..] }.ConnectionString;
        Execute(string.Concat(Kinds.Select(kind =>
            $"CREATE TRIGGER outage_{kind.ToLowerInvariant()} BEFORE {kind} ON documents BEGIN SELECT RAISE(ABORT, 'the store is out of reach'); END;")));
    }

    public void Dispose() => Execute(string.Concat(Kinds.Select(kind => $"DROP TRIGGER outage_{kind.ToLowerInvariant()};")));

    private void Execute(string sql)
    {
        using var connection = new SqliteConnection(_connection);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
