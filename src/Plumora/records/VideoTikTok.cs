/*
 * Holds one likes order and converts it to and from its stored map. ToMap writes the properties
 * under their own names, and FromMap reads them back through StoredMap, which checks each type.
 * Thumbnail is a field outside both conversions, so a picture put there does not survive a round
 * trip.
 */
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

    /// <summary>
    /// Renaming a property changes its stored key through nameof, and entries already stored under
    /// the former key would then read as missing.
    /// </summary>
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
        // The new record's own values are passed as the fallbacks, so a missing field keeps its
        // default: an entry without LikesLeft reads as 0, one without Url as null. A field of the
        // wrong type throws, and then no record is returned.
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

}
