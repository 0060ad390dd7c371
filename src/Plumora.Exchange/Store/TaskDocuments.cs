using Plumora.DocDb.Api;

namespace Plumora.Exchange.Store;

/// <summary>Reads the entries of a task document as order records.</summary>
internal static class TaskDocuments
{
    /// <summary>The kind's collection, whose whole reads come with their entries already records.</summary>
    public static CollectionReference Collection<T>(IDocumentDatabase database, TaskKind<T> kind) where T : class =>
        database.Collection(kind.Collection).DecodingFieldsWith(kind.Decoder);

    /// <summary>
    /// The (key, record) pairs in field order. A field whose value is no map (nothing this app writes)
    /// reads as null, so one damaged entry cannot keep every copy of the app from working.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, T?>> Entries<T>(IReadOnlyDictionary<string, object?> fields, TaskKind<T> kind)
        where T : class
    {
        foreach (var (key, value) in fields) yield return new KeyValuePair<string, T?>(key, Decoded(value, kind));
    }

    /// <summary>The documents of a read of the collection.</summary>
    public static IReadOnlyList<TaskDocument> Of(QuerySnapshot snapshot) =>
        snapshot.Documents.Select(document => new TaskDocument(document.Reference, document.Data)).ToList();

    /// <summary>An entry's value as its record; null for anything no copy of the app writes.</summary>
    public static T? Decoded<T>(object? value, TaskKind<T> kind) where T : class => value switch
    {
        T record => record,
        IReadOnlyDictionary<string, object?> map => TryRead(map, kind.Read),
        _ => null,
    };

    private static T? TryRead<T>(IReadOnlyDictionary<string, object?> map, Func<IReadOnlyDictionary<string, object?>, T> read) where T : class
    {
        try
        {
            return read(map);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
