using System.Data;
using Npgsql;
using NpgsqlTypes;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Json;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Postgres;

internal sealed partial class PostgresDocumentStore
{
    // The two whole numbers of a stored timestamp: seconds, then nanoseconds.
    private static readonly int[] TimestampParts = [0, 1];

    // The keys as rows of their own, as in a read of one document.
    private const string SelectDocuments =
        "SELECT d.id, d.version, f.name, f.value, f.version FROM (SELECT $1::text AS collection, unnest($2::text[]) AS id OFFSET 0) AS k " +
        "JOIN documents d ON d.collection = k.collection AND d.id = k.id LEFT JOIN fields f ON f.collection = d.collection AND f.id = d.id ORDER BY d.id, f.name";

    /// <summary>
    /// The statement of a page of an ordered query: a backward scan of the index serves the order and the
    /// limit. Parameters: the equality values, then (with a cursor) its seconds, nanoseconds and id, then the limit.
    /// </summary>
    internal static string OrderedQuery(OrderedIndex index, bool after)
    {
        var equalities = index.EqualFields.Select((_, i) => $"{OrderedIndex.EqualColumn(i)} = ${i + 1}::text");
        var next = index.EqualFields.Count + 1;
        var cursor = after ? $" AND (seconds, nanos, id) < (${next++}::bigint, ${next++}::bigint, ${next++}::text)" : "";
        return $"SELECT id FROM {index.TableName} WHERE {string.Join(" AND ", equalities)}{cursor} " +
               $"ORDER BY seconds DESC, nanos DESC, id DESC LIMIT ${next}::bigint";
    }

    /// <summary>The table and index of each ordered index.</summary>
    internal static IEnumerable<string> CreateOrderedIndexes()
    {
        foreach (var index in OrderedIndex.All)
        {
            var equalities = index.EqualFields.Select((_, i) => OrderedIndex.EqualColumn(i)).ToList();
            yield return $"CREATE TABLE {index.TableName} (id text COLLATE \"C\" NOT NULL PRIMARY KEY, " +
                         $"{string.Concat(equalities.Select(column => $"{column} text COLLATE \"C\" NOT NULL, "))}seconds bigint NOT NULL, nanos bigint NOT NULL)";
            yield return $"CREATE INDEX {index.IndexName} ON {index.TableName} ({string.Join(", ", equalities)}, seconds, nanos, id)";
        }
    }

    /// <summary>Makes the entries of every document already stored, after a migration brought them in.</summary>
    internal static IEnumerable<string> FillOrderedIndexes() => OrderedIndex.All.Select(index => InsertEntries(index, ""));

    public async Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read, Action<DocumentDecodeException> skip)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return await QueryOrderedAsync(connection, read, skip).ConfigureAwait(false);
    }

    /// <summary>The same read on a connection of the caller's: a standby's.</summary>
    internal static async Task<List<DocumentSnapshot>> QueryOrderedAsync(NpgsqlConnection connection, OrderedRead read, Action<DocumentDecodeException> skip)
    {
        // One snapshot for the page and its documents.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead).ConfigureAwait(false);
        var page = new List<string>();
        await using (var command = new NpgsqlCommand(OrderedQuery(read.Index, read.After != null), connection, transaction))
        {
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
            command.Parameters.Add(new NpgsqlParameter { Value = read.Limit.HasValue ? (long)read.Limit.Value : DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bigint });
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                page.Add(reader.GetString(0));
            }
        }
        var documents = new List<DocumentSnapshot>();
        if (page.Count > 0)
        {
            await using var command = new NpgsqlCommand(SelectDocuments, connection, transaction);
            command.Parameters.Add(new NpgsqlParameter { Value = read.Collection.Name });
            command.Parameters.Add(new NpgsqlParameter { Value = page.ToArray() });
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            documents = await DocumentRows.ReadAllAsync(reader, read.Collection, skip).ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        var byId = documents.ToDictionary(document => document.Id, StringComparer.Ordinal);
        return page.Where(byId.ContainsKey).Select(id => byId[id]).ToList();
    }

    /// <summary>Brings the document's entry in each ordered index of its collection in line with what the commit wrote.</summary>
    private static void UpdateOrderedEntries(NpgsqlBatch batch, DocumentWrite write)
    {
        foreach (var index in OrderedIndex.Of(write.Key.Collection))
        {
            var whole = write.Kind is DocumentWriteKind.Create or DocumentWriteKind.Replace or DocumentWriteKind.Delete;
            if (!whole && !index.Covers(write.Fields.Select(field => field.Name).Concat(write.Deletes).Concat(write.Unions.Select(union => union.Name))))
            {
                continue;
            }
            if (write.Kind == DocumentWriteKind.Create)
            {
                AddCreatedEntry(batch, index, write);
                continue;
            }
            var delete = new NpgsqlBatchCommand($"DELETE FROM {index.TableName} WHERE id = $1");
            delete.Parameters.Add(new NpgsqlParameter { Value = write.Key.Id });
            batch.BatchCommands.Add(delete);
            if (write.Kind != DocumentWriteKind.Delete)
            {
                var insert = new NpgsqlBatchCommand(InsertEntries(index, " AND o.id = $1"));
                insert.Parameters.Add(new NpgsqlParameter { Value = write.Key.Id });
                batch.BatchCommands.Add(insert);
            }
        }
    }

    /// <summary>
    /// A new document's entry, from the values the commit writes: no statement reads them back from the rows (the
    /// planner, with statistics of a collection still empty, looked them up through the index of versions).
    /// </summary>
    private static void AddCreatedEntry(NpgsqlBatch batch, OrderedIndex index, DocumentWrite write)
    {
        object? Written(string field) =>
            write.Fields.FirstOrDefault(stored => stored.Name == field) is { Name: not null } stored ? DocumentJsonReader.ReadValue(stored.Value) : null;
        var texts = index.EqualFields.Select(Written).ToList();
        if (Written(index.OrderField) is not Timestamp time || texts.Any(text => text is not string))
        {
            return;
        }
        var columns = string.Concat(index.EqualFields.Select((_, i) => $", {OrderedIndex.EqualColumn(i)}"));
        var values = string.Concat(index.EqualFields.Select((_, i) => $", ${i + 2}"));
        var next = index.EqualFields.Count + 2;
        var insert = new NpgsqlBatchCommand($"INSERT INTO {index.TableName} (id{columns}, seconds, nanos) VALUES ($1{values}, ${next}, ${next + 1})");
        insert.Parameters.Add(new NpgsqlParameter { Value = write.Key.Id });
        foreach (var text in texts)
        {
            insert.Parameters.Add(new NpgsqlParameter { Value = text });
        }
        insert.Parameters.Add(new NpgsqlParameter { Value = time.Seconds });
        insert.Parameters.Add(new NpgsqlParameter { Value = (long)time.Nanoseconds });
        batch.BatchCommands.Add(insert);
    }

    // A document whose order field holds no timestamp of whole numbers, or whose equality fields hold no text, has no entry.
    private static string InsertEntries(OrderedIndex index, string condition)
    {
        var time = $"o.value -> '{StoredJson.TimestampTag}'";
        var joins = index.EqualFields.Select((field, i) =>
            $" JOIN fields q{i} ON q{i}.collection = o.collection AND q{i}.id = o.id AND q{i}.name = '{field}'");
        var texts = index.EqualFields.Select((_, i) => $" AND jsonb_typeof(q{i}.value) = 'string'");
        var columns = string.Concat(index.EqualFields.Select((_, i) => $"{OrderedIndex.EqualColumn(i)}, "));
        var values = string.Concat(index.EqualFields.Select((_, i) => $"q{i}.value #>> '{{}}', "));
        var whole = string.Concat(TimestampParts.Select(part =>
            $" AND CASE WHEN jsonb_typeof({time} -> {part}) = 'number' THEN ({time} ->> {part}) ~ '^-?[0-9]{{1,18}}$' ELSE false END"));
        return $"INSERT INTO {index.TableName} (id, {columns}seconds, nanos) " +
               $"SELECT o.id, {values}({time} ->> 0)::bigint, ({time} ->> 1)::bigint " +
               $"FROM fields o{string.Concat(joins)} WHERE o.collection = '{index.Collection}' AND o.name = '{index.OrderField}'{condition} " +
               $"AND jsonb_typeof(o.value) = 'object'{whole}{string.Concat(texts)}";
    }
}
