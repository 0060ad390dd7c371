namespace Plumora.Platform.DocDb;

internal sealed partial class SqliteDocumentStore
{
    /// <summary>
    /// The statement of an ordered query. Its expressions are spelled exactly as in the index, so the planner
    /// walks the index backwards and stops after the limit: no sort, no look at other documents.
    /// Parameters: the equality values, then (with a cursor) its seconds, nanoseconds and id, then the limit.
    /// </summary>
    internal static string OrderedQuery(OrderedIndex index, bool after)
    {
        var (seconds, nanoseconds) = TimeColumns(index);
        var equalities = index.EqualFields.Select((field, i) =>
            $"json_extract(body, '$.{field}') = $p{i} AND json_type(body, '$.{field}') = 'text'");
        var next = index.EqualFields.Count;
        var cursor = after ? $" AND ({seconds}, {nanoseconds}, id) < ($p{next++}, $p{next++}, $p{next++})" : "";
        return $"SELECT {Columns} FROM documents WHERE collection = '{index.Collection}' AND {string.Join(" AND ", equalities)} " +
               $"AND {seconds} IS NOT NULL{cursor} ORDER BY {seconds} DESC, {nanoseconds} DESC, id DESC LIMIT $p{next}";
    }

    public Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read)
    {
        var parameters = new List<object?>(read.Values);
        if (read.After is { } after)
        {
            parameters.AddRange([after.Time.Seconds, (long)after.Time.Nanoseconds, after.Id]);
        }
        parameters.Add((long?)read.Limit ?? -1);
        var sql = OrderedQuery(read.Index, read.After != null);
        return WithSessionAsync(session => ReadDocuments(read.Collection, session.Command(sql, [.. parameters])));
    }

    private static void CreateOrderedIndexes(SqliteSession session)
    {
        foreach (var index in OrderedIndex.All)
        {
            var (seconds, nanoseconds) = TimeColumns(index);
            var equalities = string.Join(", ", index.EqualFields.Select(field => $"json_extract(body, '$.{field}')"));
            session.Execute(
                $"CREATE INDEX IF NOT EXISTS {index.IndexName} ON documents (collection, {equalities}, {seconds}, {nanoseconds}, id) " +
                $"WHERE collection = '{index.Collection}'");
        }
    }

    private static (string Seconds, string Nanoseconds) TimeColumns(OrderedIndex index)
    {
        var time = $"$.{index.OrderField}.\"{StoredJson.TimestampTag}\"";
        return ($"json_extract(body, '{time}[0]')", $"json_extract(body, '{time}[1]')");
    }
}
