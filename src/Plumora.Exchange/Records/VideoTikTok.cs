using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Plumora.Exchange.Records;

/// <summary>A likes order: one entry of a task document in "likeTasks".</summary>
public sealed class VideoTikTok : IStoredRecord<VideoTikTok>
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

    public static VideoTikTok FromMap(IReadOnlyDictionary<string, object?> map) => StoredMap.Record<VideoTikTok>(map);

    static VideoTikTok IStoredRecord<VideoTikTok>.Create() => new();

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void IStoredRecord<VideoTikTok>.Set<TValue>(VideoTikTok record, string field, ref TValue value)
    {
        switch (field)
        {
            case nameof(Url): record.Url = StoredMap.Text(ref value, field); break;
            case nameof(ThumbnailUrl): record.ThumbnailUrl = StoredMap.Text(ref value, field); break;
            case nameof(CreatorId): record.CreatorId = StoredMap.Text(ref value, field); break;
            case nameof(DeviceId): record.DeviceId = StoredMap.Text(ref value, field); break;
            case nameof(ServerTimeStamp): record.ServerTimeStamp = StoredMap.Time(ref value, field); break;
            case nameof(LikesOnStart): record.LikesOnStart = StoredMap.Integer(ref value, field); break;
            case nameof(LikesAmount): record.LikesAmount = StoredMap.Integer(ref value, field); break;
            case nameof(LikesLeft): record.LikesLeft = StoredMap.Integer(ref value, field); break;
            case nameof(IsPro): record.IsPro = StoredMap.Flag(ref value, field); break;
        }
    }

}
