using Npgsql;

namespace Plumora.Tests.DocDb;

/// <summary>
/// The PostgreSQL server test.sh starts (PLUMORA_TEST_POSTGRES), with a fresh schema per test so runs never
/// meet. Without a server the tests skip, unless PLUMORA_REQUIRE_POSTGRES=1 says they must run.
/// </summary>
internal sealed class TestPostgres
{
    private readonly string _schema = "docdb_" + Guid.NewGuid().ToString("N");
    private string? _server;

    /// <summary>A store URL whose tables live in this test's own schema.</summary>
    public string StoreUrl => new NpgsqlConnectionStringBuilder(Server) { SearchPath = _schema }.ConnectionString;

    public string Server => _server ?? throw new InvalidOperationException("Call CreateSchemaAsync first.");

    public static string? Configured()
    {
        var server = Environment.GetEnvironmentVariable("PLUMORA_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(server))
        {
            if (Environment.GetEnvironmentVariable("PLUMORA_REQUIRE_POSTGRES") == "1")
            {
                Assert.Fail("PLUMORA_REQUIRE_POSTGRES=1 but PLUMORA_TEST_POSTGRES names no server.");
            }
            Skip.If(true, "No PostgreSQL server: set PLUMORA_TEST_POSTGRES.");
        }
        return server;
    }

    public async Task CreateSchemaAsync()
    {
        _server = Configured();
        await ExecuteAsync($"CREATE SCHEMA {_schema}");
    }

    public Task DropSchemaAsync() => _server == null ? Task.CompletedTask : ExecuteAsync($"DROP SCHEMA IF EXISTS {_schema} CASCADE");

    /// <summary>Runs a statement in this test's schema and returns the rows' first column as text.</summary>
    public async Task<List<string>> QueryAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(StoreUrl);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
        {
            rows.Add(reader.GetValue(0).ToString() ?? "");
        }
        return rows;
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
