/*
 * Checks the SQLite file underneath the document store, mostly by opening the store and then
 * looking at the same file over a plain connection. Two tests ask SQLite for the plan of a query
 * the store builds and require an index search. Two others open one file from several copies at
 * once, to race the creation of a new file and the migration of an old one. The last copies the
 * database file without its log until the committed rows show up in it. Rows is the shared helper
 * that reads a query's first column as text.
 */
using Microsoft.Data.Sqlite;
using Plumora.DocDb.Open;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Sqlite;

namespace Plumora.Tests.DocDb;

/// <summary>What only the SQLite backend promises: the file's set-up and the indexes its queries use.</summary>
public sealed class SqliteDocumentStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public static TheoryData<string, string> IndexedFields => new()
    {
        { "users", "DeviceId" },
        { "users", "ReferralCode" },
        { "usersTasks", "UserName" },
    };

    [Theory]
    [MemberData(nameof(IndexedFields))]
    public async Task Equality_queries_on_the_app_lookup_fields_use_an_index(string collection, string field)
    {
        var path = Path.Combine(_folder.Path, "store.db");
        // Opened and closed at once only to create the tables and indexes; without them the query
        // could not be explained.
        await using (await DocumentDatabase.OpenAsync("sqlite:" + path))
        {
        }
        // With pooling off, disposing the connection closes the file, so no idle handle is left on
        // it when the folder is deleted.
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=false");
        await connection.OpenAsync();
        await using var explain = connection.CreateCommand();
        explain.CommandText = "EXPLAIN QUERY PLAN " + SqliteDocumentStore.IndexedQuery(collection, field);
        // EXPLAIN QUERY PLAN describes the query without running it, so the bound value does not
        // have to match a row.
        explain.Parameters.AddWithValue("$p0", "x");

        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                // Column 3 of the output is the readable detail of the step, such as a SEARCH or a
                // SCAN.
                plan.Add(reader.GetString(3));
            }
        }

        // For users and DeviceId this gives fields_users_deviceid.
        var index = $"fields_{collection}_{field}".ToLowerInvariant();
        // SEARCH means that the index is used to find the matching rows; a SCAN step would walk
        // them all and fails the check. A covering index is worded differently in the plan, so
        // both forms are accepted.
        Assert.Contains(plan, step =>
            step.StartsWith($"SEARCH fields USING INDEX {index}", StringComparison.OrdinalIgnoreCase) ||
            step.StartsWith($"SEARCH fields USING COVERING INDEX {index}", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The number is a position in OrderedIndex.All, and the flag is passed to OrderedQuery, which
    /// takes three more parameters when it is true.
    /// </summary>
    public static TheoryData<int, bool> OrderedQueries => new() { { 0, false }, { 0, true }, { 1, false }, { 1, true } };

    [Theory]
    [MemberData(nameof(OrderedQueries))]
    public async Task Ordered_queries_walk_their_index_without_a_sort(int index, bool after)
    {
        var path = Path.Combine(_folder.Path, "store.db");
        await using (await DocumentDatabase.OpenAsync("sqlite:" + path))
        {
        }
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=false");
        await connection.OpenAsync();
        await using var explain = connection.CreateCommand();
        var ordered = OrderedIndex.All[index];
        explain.CommandText = "EXPLAIN QUERY PLAN " + SqliteDocumentStore.OrderedQuery(ordered, after);
        // One parameter for each equality field, three more with after, and one last. With two
        // equality fields that makes 3 without after ($p0 to $p2) and 6 with it ($p0 to $p5).
        var parameters = ordered.EqualFields.Count + (after ? 3 : 0) + 1;
        for (var i = 0; i < parameters; i++)
        {
            explain.Parameters.AddWithValue($"$p{i}", "x");
        }

        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                plan.Add(reader.GetString(3));
            }
        }

        Assert.Contains(plan, step =>
            step.StartsWith($"SEARCH {ordered.TableName} USING INDEX {ordered.IndexName}", StringComparison.Ordinal) ||
            step.StartsWith($"SEARCH {ordered.TableName} USING COVERING INDEX {ordered.IndexName}", StringComparison.Ordinal));
        // SQLite reports a separate sort as a step that uses a TEMP B-TREE. Its absence shows that
        // the rows already leave the index in the order asked for.
        Assert.DoesNotContain(plan, step => step.Contains("TEMP B-TREE", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Copies_opening_a_new_file_at_once_create_it_in_WAL_mode()
    {
        var path = Path.Combine(_folder.Path, "new.db");

        // The file does not exist yet, so the six opens compete to create it; if one of them
        // fails, WhenAll throws and the test fails.
        var copies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => DocumentDatabase.OpenAsync("sqlite:" + path)));
        // Written through the first copy and read through the last, which shows that both ended up
        // on the same file.
        await copies[0].Collection("c").Document("d").SetAsync(new Dictionary<string, object?> { ["n"] = 1 });
        var seen = await copies[^1].Collection("c").Document("d").GetAsync();
        foreach (var copy in copies)
        {
            await copy.DisposeAsync();
        }

        Assert.True(seen.Exists);
        Assert.Equal($"SQLite {path}", copies[0].Description);
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=false");
        await connection.OpenAsync();
        await using var mode = connection.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        // WAL mode is recorded in the database file, so a new connection that sets nothing itself
        // still reports it.
        Assert.Equal("wal", await mode.ExecuteScalarAsync());
    }

    [Fact]
    public async Task A_file_of_the_earlier_layout_opened_by_several_copies_at_once_is_migrated_once_and_reads_back_equal()
    {
        var path = Path.Combine(_folder.Path, "store.db");
        // The migration rewrites the file it opens, so the test works on a copy and leaves the
        // fixture as it was.
        File.Copy(OldLayoutStore.SqliteFile, path);

        var copies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => DocumentDatabase.OpenAsync("sqlite:" + path)));
        // Read from all four copies before the next two helpers run, so the comparison below is
        // with what the migration itself left.
        var read = await Task.WhenAll(copies.Select(OldLayoutStore.ReadAllAsync));
        await OldLayoutStore.AssertAChangeAfterTheMigrationIsSeenAsync(copies[0], copies[1]);
        await OldLayoutStore.AssertTheMigratedHistoryIsOrderedAsync(copies[2]);
        foreach (var copy in copies)
        {
            await copy.DisposeAsync();
        }

        Assert.All(read, documents => Assert.Equal(OldLayoutStore.ExpectedDocuments, documents));
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=false");
        await connection.OpenAsync();
        // One row is still in documents_v1: the one whose body is a JSON array, [1,2], and not a
        // map of fields.
        Assert.Equal(["likeTasks/zzDamagedArrayBody00 [1,2]"], await Rows(connection, "SELECT collection || '/' || id || ' ' || body FROM documents_v1"));
        Assert.Equal(["2"], await Rows(connection, "PRAGMA user_version"));
    }

    [Fact]
    public async Task Commits_reach_the_database_file_itself_while_the_store_stays_open()
    {
        var path = Path.Combine(_folder.Path, "store.db");
        await using var db = await DocumentDatabase.OpenAsync("sqlite:" + path);
        for (var i = 0; i < 30; i++)
        {
            // Each write is awaited before the next, so n29 is the last one committed. The 30
            // texts of 2000 characters put about 60,000 characters through the log.
            await db.Collection("notes").Document($"n{i:D2}").SetAsync(new Dictionary<string, object?> { ["text"] = new string('x', 2000) });
        }

        // The file alone, without its log, holds what was committed once the log has been copied back.
        var copy = Path.Combine(_folder.Path, "copy.db");
        var found = new List<string>();
        // Stops as soon as n29 is found, or after 50 rounds of at least 100 ms each, which is five
        // seconds or more.
        for (var wait = 0; wait < 50 && !found.Contains("n29"); wait++)
        {
            await Task.Delay(100);
            File.Copy(path, copy, overwrite: true);
            await using var connection = new SqliteConnection($"Data Source={copy};Pooling=false");
            await connection.OpenAsync();
            try
            {
                found = await Rows(connection, "SELECT id FROM documents WHERE collection = 'notes'");
            }
            catch (SqliteException torn) when (torn.SqliteErrorCode == 11)
            {
                // Copied while the log was being copied back into it: a torn copy, looked at again.
            }
        }
        Assert.Contains("n29", found);
    }

    private static async Task<List<string>> Rows(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
        {
            // Numbers become text here, which is why user_version is compared with "2" and not
            // with a number.
            rows.Add(reader.GetValue(0).ToString()!);
        }
        return rows;
    }

    public void Dispose()
    {
        _folder.Dispose();
    }
}
