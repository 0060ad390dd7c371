/*
 * Finds the rows newer than a given version for the documents that OwnedDocuments.Ids selects by a
 * text field, as one pooled read whose three row kinds share a column layout that
 * OwnedDocuments.Row can read.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Sqlite;

internal sealed partial class SqliteDocumentStore
{
    public Task<List<FeedRow>> FindRowsAsync(CollectionReference collection, string field, string text, long after)
    {
        var (ids, takesField) = OwnedDocuments.Ids(collection.Name, field, SqliteSchema.TextValue, i => $"$p{i}");
        // The leading 0, 1 or 2 marks a document, field or deletion row. Deletions with no name,
        // those of whole documents, are left out.
        var sql =
            $"SELECT 0, id, NULL, NULL, version FROM documents WHERE collection = $p0 AND version > $p2 AND id IN ({ids}) " +
            $"UNION ALL SELECT 1, id, name, value, version FROM fields WHERE collection = $p0 AND version > $p2 AND id IN ({ids}) " +
            $"UNION ALL SELECT 2, id, name, NULL, version FROM deletions WHERE collection = $p0 AND version > $p2 AND name IS NOT NULL AND id IN ({ids})";
        // The field goes last, as $p3, so the other parameters keep their numbers without it.
        object?[] parameters = takesField ? [collection.Name, text, after, field] : [collection.Name, text, after];
        return WithSessionAsync(session =>
        {
            var rows = new List<FeedRow>();
            // One statement: the rows come from one state of the file.
            using var reader = session.Command(sql, parameters).ExecuteReader();
            while (reader.Read())
            {
                rows.Add(OwnedDocuments.Row(reader));
            }
            return rows;
        });
    }
}
