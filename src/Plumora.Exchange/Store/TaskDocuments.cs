using System.Runtime.CompilerServices;
using Plumora.DocDb.Api;
using Plumora.Exchange.Pools;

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

    /// <summary>
    /// The entries of every document that can be offered (a record with its video or creator), in listing
    /// and field order, converted off the UI thread. One thread does it: read straight, the entries cost
    /// less than handing documents between threads would.
    /// </summary>
    public static Task<IReadOnlyList<TaskPool<T>.Entry>> ReadAllAsync<T>(IReadOnlyList<TaskDocument> documents, TaskKind<T> kind) where T : class =>
        Task.Run<IReadOnlyList<TaskPool<T>.Entry>>([MethodImpl(MethodImplOptions.AggressiveOptimization)] () =>
        {
            var entries = new List<TaskPool<T>.Entry>(documents.Sum(document => document.Fields.Count));
            foreach (var (source, fields) in documents)
            {
                foreach (var (key, value) in fields)
                {
                    var record = Decoded(value, kind);
                    if (record != null && kind.ItemOf(record) is { Length: > 0 }) entries.Add(new TaskPool<T>.Entry(key, record, source));
                }
            }
            return entries;
        });

    private static T? Decoded<T>(object? value, TaskKind<T> kind) where T : class => value switch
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
