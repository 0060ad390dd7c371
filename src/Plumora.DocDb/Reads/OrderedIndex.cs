using Plumora.DocDb.Commit;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Reads;

/// <summary>
/// An index that serves ordered queries: equality on its text fields, newest first by its timestamp field.
/// A document's fields are rows of their own, so no one index of the fields can hold both; each ordered
/// index is a table of one entry per document (its equality values, its time, its id) that every commit
/// writing the collection keeps up to date. Like <see cref="IndexedField"/>, the names are constants of the
/// app's store layout, so the backends spell them into their statements; query values are always parameters.
/// </summary>
internal sealed record OrderedIndex(string Collection, IReadOnlyList<string> EqualFields, string OrderField)
{
    public static readonly IReadOnlyList<OrderedIndex> All =
    [
        new("starsHistory", ["DeviceId"], "ServerTimeStamp"),
        new("starsHistory", ["DeviceId", "Kind"], "ServerTimeStamp"),
    ];

    public string TableName => $"ordered_{Collection}_{string.Join("_", EqualFields)}_by_{OrderField}".ToLowerInvariant();

    public string IndexName => $"{TableName}_newest";

    /// <summary>The column holding the value of the equality field at this position.</summary>
    public static string EqualColumn(int position) => $"e{position}";

    /// <summary>Whether a write of these fields can change the document's entry.</summary>
    public bool Covers(IEnumerable<string> fields) => fields.Any(field => field == OrderField || EqualFields.Contains(field));

    public static IEnumerable<OrderedIndex> Of(string collection) => All.Where(index => index.Collection == collection);

    /// <summary>
    /// A new document's entry, from the values its commit writes, so no statement reads them back from the rows;
    /// null when it has none (its order field holds no timestamp, or an equality field no text).
    /// </summary>
    public (string[] Values, Timestamp Time)? EntryOf(DocumentWrite created)
    {
        object? Written(string field) =>
            created.Fields.FirstOrDefault(stored => stored.Name == field) is { Name: not null } stored ? DocumentJsonReader.ReadValue(stored.Value) : null;
        var values = EqualFields.Select(Written).ToList();
        return Written(OrderField) is Timestamp time && values.All(value => value is string)
            ? (values.Cast<string>().ToArray(), time)
            : null;
    }
}
