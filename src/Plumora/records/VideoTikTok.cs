namespace Plumora.Records;

/// <summary>A likes order: one entry of a task document in "likeTasks".</summary>
public sealed class VideoTikTok
{
    /// <summary>A preview picture in memory only; never stored and never set.</summary>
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
        StoredMap.Text(map, nameof(Url), v => record.Url = v);
        StoredMap.Text(map, nameof(ThumbnailUrl), v => record.ThumbnailUrl = v);
        StoredMap.Text(map, nameof(CreatorId), v => record.CreatorId = v);
        StoredMap.Text(map, nameof(DeviceId), v => record.DeviceId = v);
        StoredMap.Time(map, nameof(ServerTimeStamp), v => record.ServerTimeStamp = v);
        StoredMap.Integer(map, nameof(LikesOnStart), v => record.LikesOnStart = v);
        StoredMap.Integer(map, nameof(LikesAmount), v => record.LikesAmount = v);
        StoredMap.Integer(map, nameof(LikesLeft), v => record.LikesLeft = v);
        StoredMap.Flag(map, nameof(IsPro), v => record.IsPro = v);
        return record;
    }
}
