namespace Plumora.Exchange.Records;

/// <summary>The tasks a TikTok user name has already been credited for: one document per name in "usersTasks".</summary>
public sealed class UserActionsData
{
    /// <summary>No name and no device yet, with empty lists; what a stored map lacks keeps these.</summary>
    public UserActionsData() : this("", null)
    {
    }

    /// <summary>A fresh record of <paramref name="userName"/>, made or loaded by the device <paramref name="deviceId"/>.</summary>
    public UserActionsData(string userName, string? deviceId)
    {
        UserName = userName;
        FollowedAlready = new List<string>();
        LikedAlready = new List<string>();
        DeviceId = deviceId;
        LastActive = TimeStampValue.ServerMarker;
    }

    public string? UserName { get; set; }
    public string? DeviceId { get; set; }
    public TimeStampValue LastActive { get; set; }
    public List<string>? FollowedAlready { get; set; }
    public List<string>? LikedAlready { get; set; }

    public Dictionary<string, object?> ToMap() => new()
    {
        [nameof(UserName)] = UserName,
        [nameof(DeviceId)] = DeviceId,
        [nameof(LastActive)] = LastActive.ToStored(),
        [nameof(FollowedAlready)] = FollowedAlready?.Cast<object?>().ToList(),
        [nameof(LikedAlready)] = LikedAlready?.Cast<object?>().ToList(),
    };

    /// <summary>Reads a stored map; fields it lacks keep what the constructor without arguments gives them.</summary>
    public static UserActionsData FromMap(IReadOnlyDictionary<string, object?> map)
    {
        var record = new UserActionsData();
        record.UserName = StoredMap.Text(map, nameof(UserName), record.UserName);
        record.DeviceId = StoredMap.Text(map, nameof(DeviceId), record.DeviceId);
        record.LastActive = StoredMap.Time(map, nameof(LastActive), record.LastActive);
        record.FollowedAlready = StoredMap.TextList(map, nameof(FollowedAlready), record.FollowedAlready);
        record.LikedAlready = StoredMap.TextList(map, nameof(LikedAlready), record.LikedAlready);
        return record;
    }
}
