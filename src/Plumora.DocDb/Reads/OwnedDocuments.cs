using System.Data.Common;
using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Reads;

/// <summary>
/// The ids of the documents whose field is a given text, as a subquery for a backend's statements: through an
/// ordered index or a text index of that field where there is one (their names are constants of the layout),
/// else over the field's rows. An ordered index holds only documents with a time, as its queries find them.
/// </summary>
internal static class OwnedDocuments
{
    /// <param name="textOf">The backend's text of a stored value, over the column "value".</param>
    /// <param name="parameter">The backend's placeholder of the n-th parameter: the collection, the text, then (only unindexed) the field.</param>
    /// <returns>The subquery, and whether it takes the field as a parameter.</returns>
    public static (string Ids, bool TakesField) Ids(string collection, string field, string textOf, Func<int, string> parameter)
    {
        if (OrderedIndex.Of(collection).FirstOrDefault(index => index.EqualFields is [var only] && only == field) is { } ordered)
        {
            return ($"SELECT id FROM {ordered.TableName} WHERE {OrderedIndex.EqualColumn(0)} = {parameter(1)}", false);
        }
        if (IndexedField.Find(collection, field) is { } indexed)
        {
            return ($"SELECT id FROM fields WHERE collection = '{indexed.Collection}' AND name = '{indexed.Field}' AND {textOf} = {parameter(1)}", false);
        }
        return ($"SELECT id FROM fields WHERE collection = {parameter(0)} AND name = {parameter(3)} AND {textOf} = {parameter(1)}", true);
    }

    /// <summary>One row of a statement that reads the owned documents' rows as (kind 0/1/2, id, name, value, version).</summary>
    public static FeedRow Row(DbDataReader reader)
    {
        var (id, version) = (reader.GetString(1), reader.GetInt64(4));
        return reader.GetInt32(0) switch
        {
            0 => new FeedRow(FeedRowKind.Document, id, null, null, version),
            1 => new FeedRow(FeedRowKind.Field, id, reader.GetString(2), reader.GetFieldValue<byte[]>(3), version),
            _ => new FeedRow(FeedRowKind.FieldDeleted, id, reader.GetString(2), null, version),
        };
    }
}
