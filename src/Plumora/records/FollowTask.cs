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
        // The marker makes ToMap ask the store for its own time. A record from the constructor
        // without arguments keeps an empty time instead, which ToMap writes as null.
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
        record.CreatorId = StoredMap.Text(map, nameof(CreatorId), record.CreatorId);
        record.DeviceId = StoredMap.Text(map, nameof(DeviceId), record.DeviceId);
        record.ServerTimeStamp = StoredMap.Time(map, nameof(ServerTimeStamp), record.ServerTimeStamp);
        record.FollowersOnStart = StoredMap.Integer(map, nameof(FollowersOnStart), record.FollowersOnStart);
        record.FollowersAmount = StoredMap.Integer(map, nameof(FollowersAmount), record.FollowersAmount);
        record.FollowersLeft = StoredMap.Integer(map, nameof(FollowersLeft), record.FollowersLeft);
        record.IsPro = StoredMap.Flag(map, nameof(IsPro), record.IsPro);
        return record;
    }

}
