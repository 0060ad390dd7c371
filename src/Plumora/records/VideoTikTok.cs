using System.Text.Json.Serialization;

namespace Plumora.Records;

/// <summary>A likes order: one entry of a task document in "likeTasks".</summary>
public sealed class VideoTikTok
{
    /// <summary>A preview picture in memory only; never stored and never set.</summary>
    /// <remarks>The saved app data holds its empty slot first, ahead of the properties.</remarks>
    [JsonPropertyOrder(-1)]
    public object? Thumbnail;

    public string? Url { get; set; }
    public string? ThumbnailUrl { get; set; }
    public string? CreatorId { get; set; }
    public string? DeviceId { get; set; }
    public TimeStampValue ServerTimeStamp { get; set; }
    public int LikesOnStart { get; set; }
    public int LikesAmount { get; set; }
    public int LikesLeft { get; set; }
    public bool IsPro { get; set; }

    public Dictionary<string, object?> ToMap() => new()
    {
        [nameof(Url)] = Url,
        [nameof(ThumbnailUrl)] = ThumbnailUrl,
        [nameof(CreatorId)] = CreatorId,
        [nameof(DeviceId)] = DeviceId,
        [nameof(ServerTimeStamp)] = ServerTimeStamp.ToStored(),
        [nameof(LikesOnStart)] = LikesOnStart,
        [nameof(LikesAmount)] = LikesAmount,
        [nameof(LikesLeft)] = LikesLeft,
        [nameof(IsPro)] = IsPro,
    };

    public static VideoTikTok FromMap(IReadOnlyDictionary<string, object?> map)
    {
        var record = new VideoTikTok();
        record.Url = StoredMap.Text(map, nameof(Url), record.Url);
        record.ThumbnailUrl = StoredMap.Text(map, nameof(ThumbnailUrl), record.ThumbnailUrl);
        record.CreatorId = StoredMap.Text(map, nameof(CreatorId), record.CreatorId);
        record.DeviceId = StoredMap.Text(map, nameof(DeviceId), record.DeviceId);
        record.ServerTimeStamp = StoredMap.Time(map, nameof(ServerTimeStamp), record.ServerTimeStamp);
        record.LikesOnStart = StoredMap.Integer(map, nameof(LikesOnStart), record.LikesOnStart);
        record.LikesAmount = StoredMap.Integer(map, nameof(LikesAmount), record.LikesAmount);
        record.LikesLeft = StoredMap.Integer(map, nameof(LikesLeft), record.LikesLeft);
        record.IsPro = StoredMap.Flag(map, nameof(IsPro), record.IsPro);
        return record;
    }

    /// <summary>The same record as <see cref="FromMap"/> of the decoded entry, read straight from its stored JSON.</summary>
    internal static VideoTikTok FromStoredJson(ReadOnlySpan<byte> json)
    {
        var record = new VideoTikTok();
        var entry = new StoredJsonEntry(json);
        while (entry.Next())
        {
            if (entry.Is("Url"u8)) record.Url = entry.Text(nameof(Url));
            else if (entry.Is("ThumbnailUrl"u8)) record.ThumbnailUrl = entry.Text(nameof(ThumbnailUrl));
            else if (entry.Is("CreatorId"u8)) record.CreatorId = entry.SharedText(nameof(CreatorId));
            else if (entry.Is("DeviceId"u8)) record.DeviceId = entry.SharedText(nameof(DeviceId));
            else if (entry.Is("ServerTimeStamp"u8)) record.ServerTimeStamp = entry.Time(nameof(ServerTimeStamp));
            else if (entry.Is("LikesOnStart"u8)) record.LikesOnStart = entry.Integer(nameof(LikesOnStart));
            else if (entry.Is("LikesAmount"u8)) record.LikesAmount = entry.Integer(nameof(LikesAmount));
            else if (entry.Is("LikesLeft"u8)) record.LikesLeft = entry.Integer(nameof(LikesLeft));
            else if (entry.Is("IsPro"u8)) record.IsPro = entry.Flag(nameof(IsPro));
            else entry.Skip();
        }
        return record;
    }
}
