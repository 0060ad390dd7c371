/*
 * Reads the document, field and field-deletion rows above a given version, for the documents an id
 * subquery selects, and returns them as feed rows in no set order.
 */
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Postgres;

internal sealed partial class PostgresDocumentStore
{
    public async Task<List<FeedRow>> FindRowsAsync(CollectionReference collection, string field, string text, long after)
    {
        // The callback maps a zero-based index to its typed placeholder: 0 gives $1::text, 2 gives
        // $3::bigint.
        var (ids, takesField) = OwnedDocuments.Ids(collection.Name, field, "value #>> '{}'", i => i == 2 ? "$3::bigint" : $"${i + 1}::text");
        // The leading 0, 1 or 2 tells the three kinds of row apart. With after = 7, version 8 is
        // returned and 7 is not. Deletions with a null name, those of whole documents, are left
        // out.
        var sql =
            $"SELECT 0, id, NULL::text, NULL::jsonb, version FROM documents WHERE collection = $1::text AND version > $3::bigint AND id IN ({ids}) " +
            $"UNION ALL SELECT 1, id, name, value, version FROM fields WHERE collection = $1::text AND version > $3::bigint AND id IN ({ids}) " +
            $"UNION ALL SELECT 2, id, name, NULL, version FROM deletions WHERE collection = $1::text AND version > $3::bigint AND name IS NOT NULL AND id IN ({ids})";
        // One statement: the rows come from one snapshot.
        await using var command = _source.CreateCommand(sql);
        // Values are bound by position, so this order must match the placeholders; the optional
        // field comes last, so omitting it shifts no other.
        foreach (var value in takesField ? new object[] { collection.Name, text, after, field } : [collection.Name, text, after])
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<FeedRow>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(OwnedDocuments.Row(reader));
        }
        return rows;
    }
}
