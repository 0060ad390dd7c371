namespace Plumora.Records;

/// <summary>A followers order: one entry of a task document in "followTasks".</summary>
public sealed class FollowTask
{
    public FollowTask()
    {
    }

    public FollowTask(string? creatorId, string? deviceId, int followersOnStart, int followersAmount, int followersLeft, bool isPro)
    {
        CreatorId = creatorId;
        DeviceId = deviceId;
        FollowersOnStart = followersOnStart;
        FollowersAmount = followersAmount;
        FollowersLeft = followersLeft;
        IsPro = isPro;
        ServerTimeStamp = TimeStampValue.ServerMarker;
    }

    public string? CreatorId { get; set; }
    public string? DeviceId { get; set; }
    public TimeStampValue ServerTimeStamp { get; set; }
    public int FollowersOnStart { get; set; }
    public int FollowersAmount { get; set; }
    public int FollowersLeft { get; set; }
    public bool IsPro { get; set; }

    public Dictionary<string, object?> ToMap() => new()
    {
        [nameof(CreatorId)] = CreatorId,
        [nameof(DeviceId)] = DeviceId,
        [nameof(ServerTimeStamp)] = ServerTimeStamp.ToStored(),
        [nameof(FollowersOnStart)] = FollowersOnStart,
        [nameof(FollowersAmount)] = FollowersAmount,
        [nameof(FollowersLeft)] = FollowersLeft,
        [nameof(IsPro)] = IsPro,
    };

    public static FollowTask FromMap(IReadOnlyDictionary<string, object?> map)
    {
        var record = new FollowTask();
        StoredMap.Text(map, nameof(CreatorId), v => record.CreatorId = v);
        StoredMap.Text(map, nameof(DeviceId), v => record.DeviceId = v);
        StoredMap.Time(map, nameof(ServerTimeStamp), v => record.ServerTimeStamp = v);
        StoredMap.Integer(map, nameof(FollowersOnStart), v => record.FollowersOnStart = v);
        StoredMap.Integer(map, nameof(FollowersAmount), v => record.FollowersAmount = v);
        StoredMap.Integer(map, nameof(FollowersLeft), v => record.FollowersLeft = v);
        StoredMap.Flag(map, nameof(IsPro), v => record.IsPro = v);
        return record;
    }
}
