using Npgsql;
using Plumora.DocDb.Open;
using Plumora.DocDb.Postgres;
using Plumora.DocDb.Reads;

namespace Plumora.Tests.DocDb;

/// <summary>What only the PostgreSQL backend promises: schema set-up, indexes, URLs, and no password anywhere.</summary>
public sealed class PostgresDocumentStoreTests : IAsyncLifetime
{
    private readonly TestPostgres _postgres = new();

    public Task InitializeAsync() => _postgres.CreateSchemaAsync();

    public Task DisposeAsync() => _postgres.DropSchemaAsync();

    public static TheoryData<string, string> IndexedFields => new()
    {
        { "users", "DeviceId" },
        { "users", "ReferralCode" },
        { "usersTasks", "UserName" },
    };

    [SkippableTheory]
    [MemberData(nameof(IndexedFields))]
    public async Task Equality_queries_on_the_app_lookup_fields_use_an_index(string collection, string field)
    {
        await using (await DocumentDatabase.OpenAsync(_postgres.StoreUrl))
        {
        }
        await using var connection = new NpgsqlConnection(_postgres.StoreUrl);
        await connection.OpenAsync();
        await using (var noScans = new NpgsqlCommand("SET enable_seqscan = off", connection))
        {
            await noScans.ExecuteNonQueryAsync();
        }
        await using var explain = new NpgsqlCommand("EXPLAIN " + PostgresDocumentStore.IndexedQuery(collection, field), connection);
        explain.Parameters.Add(new NpgsqlParameter { Value = "x" });

        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                plan.Add(reader.GetString(0));
            }
        }

        Assert.Contains(plan, step => step.Contains("Index Scan", StringComparison.Ordinal) && step.Contains($"fields_{collection}_{field}".ToLowerInvariant(), StringComparison.Ordinal));
    }

    public static TheoryData<int, bool> OrderedQueries => new() { { 0, false }, { 0, true }, { 1, false }, { 1, true } };

    [SkippableTheory]
    [MemberData(nameof(OrderedQueries))]
    public async Task Ordered_queries_walk_their_index_without_a_sort(int index, bool after)
    {
        await using (await DocumentDatabase.OpenAsync(_postgres.StoreUrl))
        {
        }
        await using var connection = new NpgsqlConnection(_postgres.StoreUrl);
        await connection.OpenAsync();
        // On a table without statistics the planner may guess a bitmap scan and a sort cheaper; the index must serve the order alone.
        await using (var noScans = new NpgsqlCommand("SET enable_seqscan = off; SET enable_bitmapscan = off", connection))
        {
            await noScans.ExecuteNonQueryAsync();
        }
        var ordered = OrderedIndex.All[index];
        await using var explain = new NpgsqlCommand("EXPLAIN " + PostgresDocumentStore.OrderedQuery(ordered, after), connection);
        foreach (var _ in ordered.EqualFields)
        {
            explain.Parameters.Add(new NpgsqlParameter { Value = "x" });
        }
        if (after)
        {
            explain.Parameters.Add(new NpgsqlParameter { Value = 5L });
            explain.Parameters.Add(new NpgsqlParameter { Value = 0L });
            explain.Parameters.Add(new NpgsqlParameter { Value = "id" });
        }
        explain.Parameters.Add(new NpgsqlParameter { Value = 50L });

        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                plan.Add(reader.GetString(0));
            }
        }

        Assert.Contains(plan, step => step.Contains($"Scan Backward using {ordered.IndexName} on {ordered.TableName}")
            && (step.Contains("Index Scan Backward") || step.Contains("Index Only Scan Backward")));
        Assert.DoesNotContain(plan, step => step.Contains("Sort"));
    }

    [SkippableFact]
    public async Task Copies_starting_at_the_same_moment_all_get_the_schema()
    {
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => DocumentDatabase.OpenAsync(_postgres.StoreUrl)));
        foreach (var copy in copies)
        {
            await copy.DisposeAsync();
        }

        var indexes = await _postgres.QueryAsync("SELECT indexname FROM pg_indexes WHERE schemaname = current_schema()");
        Assert.Equal(
            [
                "deletions_changes", "documents_changes", "documents_pkey", "fields_changes", "fields_pkey", "fields_users_deviceid", "fields_users_referralcode", "fields_userstasks_username",
                "ordered_starshistory_deviceid_by_servertimestamp_newest", "ordered_starshistory_deviceid_by_servertimestamp_pkey",
                "ordered_starshistory_deviceid_kind_by_servertimestamp_newest", "ordered_starshistory_deviceid_kind_by_servertimestamp_pkey",
            ],
            indexes.Order(StringComparer.Ordinal));
        Assert.Equal(["2"], await _postgres.QueryAsync("SELECT version FROM schema_version"));
    }

    [SkippableFact]
    public async Task A_database_of_the_earlier_layout_opened_by_several_copies_at_once_is_migrated_once_and_reads_back_equal()
    {
        await _postgres.QueryAsync(OldLayoutStore.PostgresScript);

        var copies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => DocumentDatabase.OpenAsync(_postgres.StoreUrl)));
        var read = await Task.WhenAll(copies.Select(OldLayoutStore.ReadAllAsync));
        await OldLayoutStore.AssertAChangeAfterTheMigrationIsSeenAsync(copies[0], copies[1]);
        await OldLayoutStore.AssertTheMigratedHistoryIsOrderedAsync(copies[2]);
        foreach (var copy in copies)
        {
            await copy.DisposeAsync();
        }

        Assert.All(read, documents => Assert.Equal(OldLayoutStore.ExpectedDocuments, documents));
        Assert.Equal(["likeTasks/zzDamagedArrayBody00 [1, 2]"], await _postgres.QueryAsync("SELECT collection || '/' || id || ' ' || body FROM documents_v1"));
        Assert.Equal(["2"], await _postgres.QueryAsync("SELECT version FROM schema_version"));
    }

    [SkippableFact]
    public async Task A_postgres_url_opens_the_same_store()
    {
        var server = new NpgsqlConnectionStringBuilder(_postgres.StoreUrl);
        var url = $"postgresql://{Uri.EscapeDataString(server.Username!)}:{Uri.EscapeDataString(server.Password!)}@{server.Host}:{server.Port}" +
                  $"/{server.Database}?Search%20Path={server.SearchPath}&application_name=docdb-test";
        await using var byKeywords = await DocumentDatabase.OpenAsync(_postgres.StoreUrl);
        await byKeywords.Collection("c").Document("d").SetAsync(new Dictionary<string, object?> { ["n"] = 1 });

        await using var byUrl = await DocumentDatabase.OpenAsync(url);

        Assert.True((await byUrl.Collection("c").Document("d").GetAsync()).Exists);
        Assert.DoesNotContain(server.Password!, byUrl.Description);
        Assert.Equal(url.Replace(Uri.EscapeDataString(server.Password!), "***"), DocumentDatabase.Redact(url));
    }

    [SkippableFact]
    public async Task The_password_shows_neither_in_the_description_nor_in_failures()
    {
        var password = new NpgsqlConnectionStringBuilder(_postgres.Server).Password!;
        await using var database = await DocumentDatabase.OpenAsync(_postgres.StoreUrl);
        var wrongPassword = new NpgsqlConnectionStringBuilder(_postgres.StoreUrl) { Password = password + "-wrong" }.ConnectionString;
        var unusable = _postgres.StoreUrl + ";Port=not-a-port";

        var refused = await Assert.ThrowsAnyAsync<Exception>(() => DocumentDatabase.OpenAsync(wrongPassword));
        var rejected = await Assert.ThrowsAsync<ArgumentException>(() => DocumentDatabase.OpenAsync(unusable));

        Assert.Contains("PostgreSQL", database.Description);
        Assert.DoesNotContain(password, database.Description);
        Assert.DoesNotContain(password, refused.ToString());
        Assert.DoesNotContain(password, rejected.ToString());
    }
}
