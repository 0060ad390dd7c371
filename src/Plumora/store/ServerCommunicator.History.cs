using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    // Changes of this device's balance that the store does not hold yet, each with the id of its
    // history document; they go into the store with the next write of the account.
    private readonly List<(string Id, StarsChange Change)> _unwrittenChanges = new();

    private StarsChange NoteChange(string kind, int stars, string? item)
    {
        var data = GameData.Get();
        var change = new StarsChange
        {
            DeviceId = data.UserData!.DeviceId ?? DeviceId,
            Kind = kind,
            Stars = stars,
            UserName = data.TikTokUserName,
            Item = item,
            ServerTimeStamp = TimeStampValue.ServerMarker,
        };
        _unwrittenChanges.Add((Guid.NewGuid().ToString("N"), change));
        return change;
    }

    /// <summary>The change a screen made to the local balance just before calling the store (an order's price, a bonus).</summary>
    private StarsChange NoteScreenChange(string kind, string? item)
    {
        var explained = (_userBaseline?.StarsAmount ?? 0) + _unwrittenChanges.Sum(pending => pending.Change.Stars);
        return NoteChange(kind, GameData.Get().UserData!.StarsAmount - explained, item);
    }

    /// <summary>The bonus of an account whose referral code was entered, written by the device that entered it.</summary>
    private static StarsChange ReferralBonus(UserData owner, string refCode) => new()
    {
        DeviceId = owner.DeviceId,
        Kind = StarsChange.ReferralBonus,
        Stars = REFERRAL_BONUS,
        UserName = GameData.Get().TikTokUserName,
        Item = refCode,
        ServerTimeStamp = TimeStampValue.ServerMarker,
    };
}
