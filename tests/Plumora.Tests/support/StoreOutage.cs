/*
 * Installs triggers that raise an error on writes, in SQLite when the URL starts with its prefix
 * and in PostgreSQL otherwise. The constructor goes through the tables that exist at that moment,
 * so one created later is not covered. The triggers live in the database itself and therefore also
 * act on connections opened by the code under test. Dispose removes them, after which writes work
 * again.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Plumora.Tests.Support;

/// <summary>
/// Makes a real store refuse every write until disposed, as a store out of reach would: triggers on each
/// of its tables abort every insert, update and delete. Reads still work. SQLite and PostgreSQL alike.
/// </summary>
public sealed class StoreOutage : IDisposable
{
    private const string SqlitePrefix = "sqlite:";
    private static readonly string[] Kinds = { "INSERT", "UPDATE", "DELETE" };

    private readonly string _url;

    public StoreOutage(string url)
    {
        _url = url;
        if (IsSqlite) StartSqlite();
        else StartPostgres();
    }

    private bool IsSqlite => _url.StartsWith(SqlitePrefix, StringComparison.Ordinal);

    public void Dispose()
    {
        if (IsSqlite)
        {
            // Names are read back from the schema rather than remembered, so a table dropped
            // meanwhile, which took its triggers with it, causes no failed DROP here.
            var triggers = QuerySqlite("SELECT name FROM sqlite_master WHERE type = 'trigger' AND name LIKE 'outage_%'");
            ExecuteSqlite(string.Concat(triggers.Select(trigger => $"DROP TRIGGER {Quote(trigger)};")));
        }
        else
        {
            // CASCADE also drops the triggers that depend on the function, so they need no
            // listing.
            ExecutePostgres("DROP FUNCTION outage_refuse() CASCADE");
        }
    }

    private void StartSqlite()
    {
        // Tables whose names start with sqlite_ are SQLite's own and accept no triggers.
        var tables = QuerySqlite("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'");
        // A SQLite trigger handles one kind of write and its name must be unique in the database,
        // so a table docs gets outage_insert_docs, outage_update_docs and outage_delete_docs.
        ExecuteSqlite(string.Concat(
            from table in tables
            from kind in Kinds
            select $"CREATE TRIGGER {Quote($"outage_{kind.ToLowerInvariant()}_{table}")} BEFORE {kind} ON {Quote(table)} " +
                   "BEGIN SELECT RAISE(ABORT, 'the store is out of reach'); END;"));
    }

    private void StartPostgres()
    {
        ExecutePostgres("""
            CREATE FUNCTION outage_refuse() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN RAISE EXCEPTION 'the store is out of reach'; END $$
            """);
        // This must come after the function is created, since each trigger refers to it.
        // PostgreSQL trigger names belong to their table, so one name serves them all, and FOR
        // EACH STATEMENT refuses even a write that matches no row.
        ExecutePostgres("""
            DO $$
            DECLARE t text;
            BEGIN
                FOR t IN SELECT tablename FROM pg_tables WHERE schemaname = current_schema() LOOP
                    EXECUTE format('CREATE TRIGGER outage BEFORE INSERT OR UPDATE OR DELETE ON %I FOR EACH STATEMENT EXECUTE FUNCTION outage_refuse()', t);
                END LOOP;
            END $$
            """);
    }

    /// <summary>
    /// Doubles quotes inside the name so that it stays one identifier: a"b becomes "a""b".
    /// </summary>
    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    private SqliteConnection OpenSqlite()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _url[SqlitePrefix.Length..] }.ConnectionString);
        connection.Open();
        return connection;
    }

    private List<string> QuerySqlite(string sql)
    {
        using var connection = OpenSqlite();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    private void ExecuteSqlite(string sql)
    {
        using var connection = OpenSqlite();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void ExecutePostgres(string sql)
    {
        using var connection = new NpgsqlConnection(_url);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
