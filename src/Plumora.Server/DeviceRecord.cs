namespace Plumora.Server;

/// <summary>What the service keeps of a device beside its secret's hash, as one commit reads and may change it.</summary>
internal sealed class DeviceRecord(DateTime? lastReward)
{
    /// <summary>When a rewarded video was last credited to the device.</summary>
    public DateTime? LastReward { get; } = lastReward;

    /// <summary>Set by the rules when the commit credits a rewarded video, so the time is kept with it.</summary>
    public bool RewardCredited { get; set; }
}
