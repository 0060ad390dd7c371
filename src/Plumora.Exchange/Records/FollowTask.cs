using System.Runtime.CompilerServices;

namespace Plumora.Exchange.Records;

/// <summary>A followers order: one entry of a task document in "followTasks".</summary>
public sealed class FollowTask : IStoredRecord<FollowTask>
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

    public static FollowTask FromMap(IReadOnlyDictionary<string, object?> map) => StoredMap.Record<FollowTask>(map);

    static FollowTask IStoredRecord<FollowTask>.Create() => new();

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void IStoredRecord<FollowTask>.Set<TValue>(FollowTask record, string field, ref TValue value)
    {
        switch (field)
        {
            case nameof(CreatorId): record.CreatorId = StoredMap.Text(ref value, field); break;
            case nameof(DeviceId): record.DeviceId = StoredMap.Text(ref value, field); break;
            case nameof(ServerTimeStamp): record.ServerTimeStamp = StoredMap.Time(ref value, field); break;
            case nameof(FollowersOnStart): record.FollowersOnStart = StoredMap.Integer(ref value, field); break;
            case nameof(FollowersAmount): record.FollowersAmount = StoredMap.Integer(ref value, field); break;
            case nameof(FollowersLeft): record.FollowersLeft = StoredMap.Integer(ref value, field); break;
            case nameof(IsPro): record.IsPro = StoredMap.Flag(ref value, field); break;
        }
    }

}
