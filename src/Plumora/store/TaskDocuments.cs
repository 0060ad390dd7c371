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
