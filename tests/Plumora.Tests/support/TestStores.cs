using System.Net;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;

namespace Plumora.Tests.Support;

/// <summary>Real databases for tests: a SQLite file in a temporary folder, or a fresh PostgreSQL database.</summary>
public static class TestStores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private static string? PostgresServer => Environment.GetEnvironmentVariable("PLUMORA_TEST_POSTGRES");

    private static bool PostgresRequired => Environment.GetEnvironmentVariable("PLUMORA_REQUIRE_POSTGRES") == "1";

    /// <summary>The backends to run a store test on: SQLite always, PostgreSQL where test.sh started one.</summary>
    public static TheoryData<string> Backends
    {
        get
        {
            var backends = new TheoryData<string> { Sqlite };
            if (PostgresServer != null || PostgresRequired) backends.Add(Postgres);
            return backends;
        }
    }

    /// <summary>Bounds short enough that a test whose commits are cut off spends the whole bound in seconds.</summary>
    public static readonly StoreTimeouts ShortBound = new()
    {
        CallBound = TimeSpan.FromSeconds(2),
        PostgresCommandTimeout = TimeSpan.FromSeconds(1),
        PostgresConnectTimeout = TimeSpan.FromSeconds(1),
        SqliteBusyTimeout = TimeSpan.FromMilliseconds(300),
    };

    public static string NewSqliteUrl() =>
        "sqlite:" + Path.Combine(Directory.CreateTempSubdirectory("plumora-test-").FullName, "store.db");

    /// <summary>A new, empty database on the test server, so that tests never see each other's documents.</summary>
    public static string NewPostgresUrl()
    {
        var server = PostgresServer ?? throw new InvalidOperationException(
            "PostgreSQL tests are required but PLUMORA_TEST_POSTGRES is not set; run them through test.sh.");
        var name = "plumora_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    /// <summary>Where the test server listens, for a relay to put itself in front of it.</summary>
    public static IPEndPoint PostgresEndPoint()
    {
        var server = new NpgsqlConnectionStringBuilder(PostgresServer);
        return new IPEndPoint(IPAddress.Parse(server.Host!), server.Port);
    }

    /// <summary>The same database, reached through a relay on this machine's <paramref name="port"/>.</summary>
    public static string ThroughRelay(string postgresUrl, int port) =>
        new NpgsqlConnectionStringBuilder(postgresUrl) { Host = "127.0.0.1", Port = port }.ConnectionString;

    public static string NewUrl(string backend) => backend == Postgres ? NewPostgresUrl() : NewSqliteUrl();

    public static IDocumentDatabase Open(string url) => DocumentDatabase.OpenAsync(url).GetAwaiter().GetResult();

    public static IDocumentDatabase New(string backend = Sqlite) => Open(NewUrl(backend));

    /// <summary>Every document of a collection, read straight from the database.</summary>
    public static IReadOnlyList<DocumentSnapshot> Documents(this IDocumentDatabase database, string collection) =>
        database.Collection(collection).GetAsync().GetAwaiter().GetResult().Documents;

    public static IReadOnlyList<DocumentSnapshot> Where(this IDocumentDatabase database, string collection, string field, object? value) =>
        database.Collection(collection).WhereEqualToAsync(field, value).GetAwaiter().GetResult().Documents;

    public static void Close(this IDocumentDatabase database) => database.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
