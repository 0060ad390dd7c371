using Plumora.Platform.DocDb;
using Plumora.Records;

namespace Plumora.Store;

/// <summary>Reads the entries of a task document as order records.</summary>
internal static class TaskDocuments
{
    /// <summary>
    /// The (key, record) pairs in field order. A field whose value is no map (nothing this app writes)
    /// reads as null, so one damaged entry cannot keep every copy of the app from working.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, T?>> Entries<T>(IReadOnlyDictionary<string, object?> fields, Func<IReadOnlyDictionary<string, object?>, T> read)
        where T : class
    {
        foreach (var (key, value) in fields)
            yield return new KeyValuePair<string, T?>(key, value is IReadOnlyDictionary<string, object?> map ? TryRead(map, read) : null);
    }

    /// <summary>
    /// Every document's (key, record) pairs, in listing and field order. The documents are converted side by
    /// side on the thread pool: a collection of full task documents holds tens of thousands of entries.
    /// </summary>
    public static Task<List<(DocumentReference Document, List<KeyValuePair<string, T?>> Entries)>> ReadAllAsync<T>(
        QuerySnapshot snapshot, Func<IReadOnlyDictionary<string, object?>, T> read) where T : class =>
        Task.Run(() => snapshot.Documents.AsParallel().AsOrdered()
            .Select(document => (document.Reference, Entries(document.Data, read).ToList()))
            .ToList());

    public static VideoTikTok ReadLike(IReadOnlyDictionary<string, object?> map) => VideoTikTok.FromMap(map);

    public static FollowTask ReadFollow(IReadOnlyDictionary<string, object?> map) => FollowTask.FromMap(map);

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
