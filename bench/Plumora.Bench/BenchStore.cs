using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;

namespace Plumora.Bench;

/// <summary>A fresh, empty database on one backend, and plain SQL connections to the same table for the baselines.</summary>
public sealed class BenchStore : IAsyncDisposable
{
    private readonly string? _sqlitePath;
    private readonly string? _postgres;
    private readonly bool _owned;

    // The server and name of a PostgreSQL database this store made, dropped with it.
    private (string Server, string Name)? _made;

    private BenchStore(string backend, string url, IDocumentDatabase database, string? sqlitePath, string? postgres, bool owned = true)
    {
        _owned = owned;
        Backend = backend;
        Url = url;
        Database = database;
        _sqlitePath = sqlitePath;
        _postgres = postgres;
    }

    public string Backend { get; }
    public string Url { get; }
    public IDocumentDatabase Database { get; }
    public bool IsSqlite => _sqlitePath != null;

    public static async Task<BenchStore> CreateAsync(string backend, string? postgresServer)
    {
        if (backend == "sqlite")
        {
            var path = Path.Combine(Directory.CreateTempSubdirectory("plumora-bench-").FullName, "store.db");
            var url = "sqlite:" + path;
            return new BenchStore("SQLite", url, await DocumentDatabase.OpenAsync(url), path, null);
        }
        var server = postgresServer ?? throw new ArgumentException("--postgres CONNECTION is needed for the PostgreSQL runs.");
        var name = "plumora_bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        var connectionString = new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 200 }.ConnectionString;
        return new BenchStore("PostgreSQL", connectionString, await DocumentDatabase.OpenAsync(connectionString), null, connectionString)
        {
            _made = (server, name),
        };
    }

    /// <summary>A store another process made (see <see cref="Url"/>), left in place when disposed.</summary>
    public static async Task<BenchStore> AttachAsync(string url)
    {
        var database = await DocumentDatabase.OpenAsync(url);
        return url.StartsWith("sqlite:", StringComparison.Ordinal)
            ? new BenchStore("SQLite", url, database, url["sqlite:".Length..], null, owned: false)
            : new BenchStore("PostgreSQL", url, database, null, url, owned: false);
    }

    /// <summary>A plain connection to the same database, outside the app's document layer.</summary>
    public DbConnection OpenRaw()
    {
        DbConnection connection = _sqlitePath != null
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _sqlitePath, Pooling = true }.ToString())
            : new NpgsqlConnection(_postgres);
        connection.Open();
        if (_sqlitePath != null)
        {
            // The same settings the app's backend uses, so the baselines are not slowed by defaults.
            Execute(connection, "PRAGMA busy_timeout = 10000");
            Execute(connection, "PRAGMA synchronous = NORMAL");
        }
        return connection;
    }

    /// <summary>The statement text with $1, $2, ... as each backend spells its parameters.</summary>
    public string Sql(string text) => _sqlitePath != null ? text.Replace("$", "@p") : text;

    public DbCommand Command(DbConnection connection, string text, params object[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = Sql(text);
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = command.CreateParameter();
            if (_sqlitePath != null) parameter.ParameterName = "@p" + (i + 1);
            parameter.Value = parameters[i];
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Gives the PostgreSQL planner statistics of what was seeded: without them its first plans of the
    /// lookups are scans, and a run's figure depends on when autovacuum happens to analyse.
    /// </summary>
    public void Analyze()
    {
        if (IsSqlite) return;
        using var raw = OpenRaw();
        Execute(raw, "ANALYZE");
    }

    public static void Execute(DbConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync();
        if (_owned && _sqlitePath != null) Directory.Delete(Path.GetDirectoryName(_sqlitePath)!, recursive: true);
        if (_owned && _made is var (server, name))
        {
            // A shared server would otherwise keep every run's order books; FORCE ends the pools' idle connections.
            await using var connection = new NpgsqlConnection(server);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
