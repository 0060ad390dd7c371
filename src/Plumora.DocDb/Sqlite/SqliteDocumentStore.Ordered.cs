using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Json;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Sqlite;

internal sealed partial class SqliteDocumentStore
{
    private const string SelectDocuments = $"{Rows} WHERE d.collection = $p0 AND d.id IN (SELECT value FROM json_each($p1)) ORDER BY d.id, f.name";

    /// <summary>
    /// The statement of a page of an ordered query: the planner walks the index backwards and stops after the
    /// limit, no sort, no look at other documents. Parameters: the equality values, then (with a cursor) its
    /// seconds, nanoseconds and id, then the limit.
    /// </summary>
    internal static string OrderedQuery(OrderedIndex index, bool after)
    {
        var equalities = index.EqualFields.Select((_, i) => $"{OrderedIndex.EqualColumn(i)} = $p{i}");
        var next = index.EqualFields.Count;
        var cursor = after ? $" AND (seconds, nanos, id) < ($p{next++}, $p{next++}, $p{next++})" : "";
        return $"SELECT id FROM {index.TableName} WHERE {string.Join(" AND ", equalities)}{cursor} " +
               $"ORDER BY seconds DESC, nanos DESC, id DESC LIMIT $p{next}";
    }

    public Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read, Action<DocumentDecodeException> skip)
    {
        var parameters = new List<object?>(read.Values);
        if (read.After is { } after)
        {
            parameters.AddRange([after.Time.Seconds, (long)after.Time.Nanoseconds, after.Id]);
        }
        parameters.Add((long?)read.Limit ?? -1);
        var sql = OrderedQuery(read.Index, read.After != null);
        return WithSessionAsync(session =>
        {
            // One read transaction, so the page and its documents come from the same state of the file.
            session.Execute("BEGIN");
            var page = new List<string>();
            using (var reader = session.Command(sql, [.. parameters]).ExecuteReader())
            {
                while (reader.Read())
                {
                    page.Add(reader.GetString(0));
                }
            }
            var documents = page.Count == 0
                ? []
                : SqliteDocumentRows.ReadAll(session, read.Collection, skip, SelectDocuments, read.Collection.Name, JsonSerializer.Serialize(page));
            session.Execute("COMMIT");
            return InPageOrder(page, documents);
        });
    }

    internal static void CreateOrderedIndexes(SqliteSession session)
    {
        foreach (var index in OrderedIndex.All)
        {
            var equalities = index.EqualFields.Select((_, i) => OrderedIndex.EqualColumn(i)).ToList();
            session.Execute(
                $"CREATE TABLE {index.TableName} (id TEXT NOT NULL PRIMARY KEY, " +
                $"{string.Concat(equalities.Select(column => $"{column} TEXT NOT NULL, "))}seconds INTEGER NOT NULL, nanos INTEGER NOT NULL) WITHOUT ROWID");
            session.Execute($"CREATE INDEX {index.IndexName} ON {index.TableName} ({string.Join(", ", equalities)}, seconds, nanos, id)");
        }
    }

    /// <summary>Makes the entries of every document already stored, after a migration brought them in.</summary>
    internal static void FillOrderedIndexes(SqliteSession session)
    {
        foreach (var index in OrderedIndex.All)
        {
            session.Execute(InsertEntries(index, ""));
        }
    }

    /// <summary>Brings the document's entry in each ordered index of its collection in line with what the commit wrote.</summary>
    private static void UpdateOrderedEntries(SqliteSession session, DocumentWrite write)
    {
        foreach (var index in OrderedIndex.Of(write.Key.Collection))
        {
            var whole = write.Kind is DocumentWriteKind.Create or DocumentWriteKind.Replace or DocumentWriteKind.Delete;
            if (!whole && !index.Covers(write.Fields.Select(field => field.Name).Concat(write.Deletes).Concat(write.Unions.Select(union => union.Name))))
            {
                continue;
            }
            session.Change($"DELETE FROM {index.TableName} WHERE id = $p0", write.Key.Id);
            if (write.Kind != DocumentWriteKind.Delete)
            {
                session.Change(InsertEntries(index, " AND o.id = $p0"), write.Key.Id);
            }
        }
    }

    // A document whose order field holds no timestamp, or whose equality fields hold no text, has no entry.
    private static string InsertEntries(OrderedIndex index, string condition)
    {
        var time = $"'$.\"{StoredJson.TimestampTag}\"";
        var joins = index.EqualFields.Select((field, i) =>
            $" JOIN fields q{i} ON q{i}.collection = o.collection AND q{i}.id = o.id AND q{i}.name = '{field}'");
        var texts = index.EqualFields.Select((_, i) => $" AND CASE WHEN json_valid(q{i}.value) THEN json_type(q{i}.value) = 'text' END");
        var columns = string.Concat(index.EqualFields.Select((_, i) => $"{OrderedIndex.EqualColumn(i)}, "));
        var values = string.Concat(index.EqualFields.Select((_, i) => $"json_extract(q{i}.value, '$'), "));
        return $"INSERT INTO {index.TableName} (id, {columns}seconds, nanos) " +
               $"SELECT o.id, {values}json_extract(o.value, {time}[0]'), json_extract(o.value, {time}[1]') " +
               $"FROM fields o{string.Concat(joins)} WHERE o.collection = '{index.Collection}' AND o.name = '{index.OrderField}'{condition} " +
               $"AND CASE WHEN json_valid(o.value) THEN json_type(o.value, {time}[0]') = 'integer' " +
               $"AND json_type(o.value, {time}[1]') = 'integer' END{string.Concat(texts)}";
    }

    private static List<DocumentSnapshot> InPageOrder(List<string> page, List<DocumentSnapshot> documents)
    {
        var byId = documents.ToDictionary(document => document.Id, StringComparer.Ordinal);
        return page.Where(byId.ContainsKey).Select(id => byId[id]).ToList();
    }
}
