using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Tests.Support;

/// <summary>Writes task documents straight into the store, in the shared layout.</summary>
public static class Orders
{
    public static readonly DateTime Now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public static string Key(DateTime placed) => StoreLayout.EntryKey(placed);

    public static VideoTikTok Like(string url, string creator, int left = 10, bool isPro = false, bool stamped = true) => new()
    {
        Url = url,
        CreatorId = creator,
        DeviceId = "seed",
        LikesAmount = left,
        LikesLeft = left,
        IsPro = isPro,
        ServerTimeStamp = stamped ? TimeStampValue.ServerMarker : TimeStampValue.Empty,
    };

    public static FollowTask Follow(string creator, int left = 10, bool isPro = false) =>
        new(creator, "seed", 0, left, left, isPro);

    /// <summary>A task document holding "tmp" and the given entries; returns its reference.</summary>
    public static DocumentReference AddDocument(IDocumentDatabase database, string collection, params (string Key, Dictionary<string, object?> Entry)[] entries)
    {
        var empty = collection == StoreLayout.LikeTasks ? new VideoTikTok().ToMap() : new FollowTask().ToMap();
        var fields = new Dictionary<string, object?> { [StoreLayout.Tmp] = empty };
        foreach (var (key, entry) in entries) fields[key] = entry;
        return database.Collection(collection).AddAsync(fields).GetAwaiter().GetResult();
    }

    public static IReadOnlyDictionary<string, object?> Fields(this DocumentReference document) =>
        document.GetAsync().GetAwaiter().GetResult().Data;

    /// <summary>Keys one second apart from <see cref="Now"/>, so entries sort in the order given.</summary>
    public static string KeyAt(int second) => Key(Now.AddSeconds(second));
}
