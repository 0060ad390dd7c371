/*
 * Serves ordered queries from expression indexes on the jsonb body. The query and the index are
 * both generated from one OrderedIndex and share TimeColumns, because the planner uses an index
 * only when the expressions match. QueryOrderedAsync binds its parameters in exactly the order in
 * which OrderedQuery numbers them, so the two must change together.
 */
using Npgsql;
using NpgsqlTypes;

namespace Plumora.Platform.DocDb;

internal sealed partial class PostgresDocumentStore
{
    /// <summary>
    /// The statement of an ordered query, its expressions spelled as in the index so that a backward index scan
    /// serves the order and the limit. Parameters: the equality values, then (with a cursor) its seconds,
    /// nanoseconds and id, then the limit.
    /// </summary>
    internal static string OrderedQuery(OrderedIndex index, bool after)
    {
        // With two equality fields and a cursor, the equalities take $1 and $2, the cursor $3 to
        // $5 and the limit $6; without the cursor the limit is $3.
        var (seconds, nanoseconds) = TimeColumns(index);
        var equalities = index.EqualFields.Select((field, i) => $"(body -> '{field}') = to_jsonb(${i + 1}::text)");
        var next = index.EqualFields.Count + 1;
        // The row comparison continues strictly after the last document seen; the id breaks ties
        // between equal times, so none is repeated or left out.
        var cursor = after
            ? $" AND ({seconds}, {nanoseconds}, id) < (to_jsonb(${next++}::bigint), to_jsonb(${next++}::bigint), ${next++}::text)"
            : "";
        // The collection is a literal so the planner can match it to the partial index's
        // condition. Documents without a timestamp in the order field are left out.
        return $"SELECT {Columns} FROM documents WHERE collection = '{index.Collection}' AND {string.Join(" AND ", equalities)} " +
               $"AND {seconds} IS NOT NULL{cursor} ORDER BY {seconds} DESC, {nanoseconds} DESC, id DESC LIMIT ${next}::bigint";
    }

    internal static string CreateOrderedIndex(OrderedIndex index)
    {
        // Equality columns come first, so all matches lie together in the index, already sorted by
        // time and id.
        var (seconds, nanoseconds) = TimeColumns(index);
        var equalities = string.Join(", ", index.EqualFields.Select(field => $"(body -> '{field}')"));
        return $"CREATE INDEX IF NOT EXISTS {index.IndexName} ON documents ({equalities}, {seconds}, {nanoseconds}, id) " +
               $"WHERE collection = '{index.Collection}'";
    }

    public async Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read)
    {
        await using var command = _source.CreateCommand(OrderedQuery(read.Index, read.After != null));
        foreach (var value in read.Values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        if (read.After is { } after)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = after.Time.Seconds });
            command.Parameters.Add(new NpgsqlParameter { Value = (long)after.Time.Nanoseconds });
            command.Parameters.Add(new NpgsqlParameter { Value = after.Id });
        }
        // A null limit means no limit in PostgreSQL; the type is given because a null value has
        // none to infer.
        command.Parameters.Add(new NpgsqlParameter { Value = read.Limit.HasValue ? (long)read.Limit.Value : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
        var documents = new List<DocumentSnapshot>();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var body = DocumentJsonReader.Read(reader.GetFieldValue<byte[]>(2));
            documents.Add(new DocumentSnapshot(read.Collection.Document(reader.GetString(0)), body, reader.GetInt64(1)));
        }
        return documents;
    }

    /// <summary>
    /// Elements 0 and 1 of the tagged array are the seconds and nanoseconds, as DocumentJsonReader
    /// reads them.
    /// </summary>
    private static (string Seconds, string Nanoseconds) TimeColumns(OrderedIndex index)
    {
        var time = $"(body -> '{index.OrderField}' -> '{StoredJson.TimestampTag}'";
        return ($"{time} -> 0)", $"{time} -> 1)");
    }
}
