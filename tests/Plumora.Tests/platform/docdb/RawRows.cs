/*
 * Reads and changes rows of the fields table with plain SQL, so that tests can see what a commit
 * wrote or plant a value the database API would not write. Each call opens and closes its own
 * connection and keeps no state. An address starting with "sqlite:" goes to SQLite and any other
 * is handed whole to Npgsql, except in ReadFieldAsync, which works with SQLite alone.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Plumora.Tests.Platform.DocDb;

/// <summary>Writes stored rows past the database API, as another program (or a disk fault) might.</summary>
internal static class RawRows
{
    /// <summary>"collection/id/field" of every field row the latest commit wrote, in ordinal order.</summary>
    public static async Task<List<string>> LatestCommitAsync(string storeUrl)
    {
        // The rows with the highest version are taken as the latest commit. In an empty table max
        // gives NULL, which equals nothing, so the list comes back empty. Both databases accept
        // this same text.
        const string sql = "SELECT collection || '/' || id || '/' || name FROM fields WHERE version = (SELECT max(version) FROM fields)";
        var rows = new List<string>();
        if (storeUrl.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // The slice drops the prefix, so "sqlite:/tmp/a.db" opens /tmp/a.db. Without pooling
            // the file is released when the connection is disposed, and a test can delete or
            // reopen it.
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
        // Sorted here because the query sets no order, and a database's own collation could differ
        // from ordinal order.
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
            // The version column is left alone, so a row changed this way does not turn into the
            // latest commit for LatestCommitAsync.
            command.CommandText = "UPDATE fields SET value = $v WHERE collection = $c AND id = $i AND name = $n";
            command.Parameters.AddWithValue("$v", json);
            command.Parameters.AddWithValue("$c", collection);
            command.Parameters.AddWithValue("$i", id);
            command.Parameters.AddWithValue("$n", field);
            // A wrong collection, id or field name changes no row and fails here, instead of
            // letting the test go on with undamaged data.
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }
        else
        {
            await using var connection = new NpgsqlConnection(storeUrl);
            await connection.OpenAsync();
            // The cast makes PostgreSQL refuse text that is not valid JSON, and jsonb may change
            // spacing and key order. The SQLite branch has no such cast.
            await using var command = new NpgsqlCommand(
                "UPDATE fields SET value = $1::jsonb WHERE collection = $2 AND id = $3 AND name = $4", connection);
            // The parameters have no names and are matched by position, so this order must follow
            // $1 to $4.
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
        // The prefix is cut off by length without a check, so the caller must pass a "sqlite:"
        // address.
        await using var connection = new SqliteConnection($"Data Source={sqliteUrl["sqlite:".Length..]};Pooling=false");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM fields WHERE collection = $c AND id = $i AND name = $n";
        command.Parameters.AddWithValue("$c", collection);
        command.Parameters.AddWithValue("$i", id);
        command.Parameters.AddWithValue("$n", field);
        // A missing row gives null from the query, which Convert.ToString turns into an empty
        // string, so the caller cannot tell it from an empty value.
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture)!;
    }
}
