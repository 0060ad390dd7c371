/*
 * Reads and writes the store's tables directly with SQL, for tests that need to see or damage rows
 * without going through the database API. The prefix "sqlite:" on the store URL selects SQLite,
 * with the rest taken as the file path; any other URL is used as a PostgreSQL connection string.
 * Every call opens its own connection and closes it before returning.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Plumora.Tests.DocDb;

/// <summary>Writes stored rows past the database API, as another program (or a disk fault) might.</summary>
internal static class RawRows
{
    /// <summary>"collection/id/field" of every field row the latest commit wrote, in ordinal order.</summary>
    public static async Task<List<string>> LatestCommitAsync(string storeUrl)
    {
        // The latest commit is taken to be the highest version among the field rows, so one that
        // wrote no field is not seen. With no rows at all, max gives null, nothing matches and the
        // list is empty.
        const string sql = "SELECT collection || '/' || id || '/' || name FROM fields WHERE version = (SELECT max(version) FROM fields)";
        var rows = new List<string>();
        if (storeUrl.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // "sqlite:/tmp/a.db" gives the path /tmp/a.db. Without pooling, the file is released
            // as soon as the connection is disposed.
            await using var connection = new SqliteConnection($"Data Source={storeUrl["sqlite:".Length..]};Pooling=false");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                rows.Add(reader.GetString(0));
            }
        }
        else
        {
            await using var connection = new NpgsqlConnection(storeUrl);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                rows.Add(reader.GetString(0));
            }
        }
        // Sorted here and not in SQL, because the two databases may collate text differently and
        // the query promises no order.
        rows.Sort(StringComparer.Ordinal);
        return rows;
    }

    /// <summary>Replaces the stored value of an existing field with the text, as it is.</summary>
    public static async Task WriteFieldAsync(string storeUrl, string collection, string id, string field, string json)
    {
        if (storeUrl.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            await using var connection = new SqliteConnection($"Data Source={storeUrl["sqlite:".Length..]};Pooling=false");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Only the value changes. The row keeps its version, so nothing in it tells that it
            // was altered.
            command.CommandText = "UPDATE fields SET value = $v WHERE collection = $c AND id = $i AND name = $n";
            command.Parameters.AddWithValue("$v", json);
            command.Parameters.AddWithValue("$c", collection);
            command.Parameters.AddWithValue("$i", id);
            command.Parameters.AddWithValue("$n", field);
            // A field that does not exist would update no row, and the test would go on with
            // nothing altered; this stops it there.
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }
        else
        {
            await using var connection = new NpgsqlConnection(storeUrl);
            await connection.OpenAsync();
            // The parameter arrives as text and the column needs jsonb, hence the cast. PostgreSQL
            // therefore refuses text that is not valid JSON, while the SQLite branch sends any
            // text unchecked.
            await using var command = new NpgsqlCommand(
                "UPDATE fields SET value = $1::jsonb WHERE collection = $2 AND id = $3 AND name = $4", connection);
            // Unnamed parameters are matched by position, so this order must follow $1 to $4.
            foreach (var value in new[] { json, collection, id, field })
            {
                command.Parameters.Add(new NpgsqlParameter { Value = value });
            }
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }
    }

    /// <summary>The stored value of a field as text (SQLite only: what a test wrote there is still there).</summary>
    public static async Task<string> ReadFieldAsync(string sqliteUrl, string collection, string id, string field)
    {
        await using var connection = new SqliteConnection($"Data Source={sqliteUrl["sqlite:".Length..]};Pooling=false");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM fields WHERE collection = $c AND id = $i AND name = $n";
        command.Parameters.AddWithValue("$c", collection);
        command.Parameters.AddWithValue("$i", id);
        command.Parameters.AddWithValue("$n", field);
        // A missing row gives null, which converts to an empty string, so a wrong id or field name
        // raises no error here.
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>
    /// Adds documents of numbered fields (each holding 1) in one statement per table, far quicker than the API
    /// can write a million rows; they carry the version of the latest commit, as if it had written them.
    /// </summary>
    public static async Task FillAsync(string storeUrl, string collection, int documents, int fieldsPerDocument)
    {
        // Both branches number from 0: 2 documents of 3 fields become d0 and d1, each with e0, e1
        // and e2, which is 2 document rows and 2 x 3 = 6 field rows. The ids are fixed, so filling
        // the same collection twice would repeat them.
        if (storeUrl.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            await using var connection = new SqliteConnection($"Data Source={storeUrl["sqlite:".Length..]};Pooling=false");
            await connection.OpenAsync();
            // One transaction for both tables, so no reader finds documents without their fields,
            // and a failure in the second statement leaves neither.
            await using var transaction = connection.BeginTransaction();
            // The recursive queries count up from 0 and stop before the limit: with $docs = 3, n =
            // 2 is the last row, because 2 + 1 < 3 is false. The cross join then pairs every
            // document with every field number.
            foreach (var sql in new[]
            {
                "WITH RECURSIVE d(n) AS (SELECT 0 UNION ALL SELECT n + 1 FROM d WHERE n + 1 < $docs) " +
                "INSERT INTO documents (collection, id, version) SELECT $c, 'd' || n, (SELECT version FROM commits) FROM d",
                "WITH RECURSIVE d(n) AS (SELECT 0 UNION ALL SELECT n + 1 FROM d WHERE n + 1 < $docs), " +
                "f(n) AS (SELECT 0 UNION ALL SELECT n + 1 FROM f WHERE n + 1 < $fields) " +
                "INSERT INTO fields (collection, id, name, value, version) " +
                "SELECT $c, 'd' || d.n, 'e' || f.n, '1', (SELECT version FROM commits) FROM d CROSS JOIN f",
            })
            {
                await using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = sql;
                command.Parameters.AddWithValue("$c", collection);
                command.Parameters.AddWithValue("$docs", documents);
                // Bound for both statements, though only the second uses it.
                command.Parameters.AddWithValue("$fields", fieldsPerDocument);
                await command.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
        else
        {
            await using var connection = new NpgsqlConnection(storeUrl);
            await connection.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // generate_series includes its upper end, hence the - 1: 3 documents are the series 0
            // to 2.
            foreach (var sql in new[]
            {
                "INSERT INTO documents (collection, id, version) SELECT $1, 'd' || n, 1 FROM generate_series(0, $2 - 1) AS n",
                "INSERT INTO fields (collection, id, name, value, version) " +
                "SELECT $1, 'd' || d, 'e' || f, '1', 1 FROM generate_series(0, $2 - 1) AS d CROSS JOIN generate_series(0, $3 - 1) AS f",
            })
            {
                await using var command = new NpgsqlCommand(sql, connection, transaction);
                // Added in the order of $1, $2 and $3; the first statement uses only the first
                // two.
                command.Parameters.Add(new NpgsqlParameter { Value = collection });
                command.Parameters.Add(new NpgsqlParameter { Value = documents });
                command.Parameters.Add(new NpgsqlParameter { Value = fieldsPerDocument });
                await command.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
    }
}
