using System.Security.Cryptography;
using System.Text;

namespace Plumora.Exchange.Records;

/// <summary>
/// One change of an account's balance, kept in "starsHistory" and written in the same transaction as the
/// balance it changed, so that every stored balance can be explained from stored data: credits, bonuses and
/// debits. A credit names the order entry it counted down; an order names the entry it placed.
/// </summary>
public sealed class StarsChange
{
    public const string Like = "Like";
    public const string Follow = "Follow";
    public const string Reward = "Reward";
    public const string Purchase = "Purchase";
    public const string Instagram = "Instagram";
    public const string ReferralUsed = "ReferralUsed";
    public const string ReferralBonus = "ReferralBonus";
    public const string LikesOrder = "LikesOrder";
    public const string FollowersOrder = "FollowersOrder";

    /// <summary>The account (by its device) whose balance changed.</summary>
    public string? DeviceId { get; set; }

    /// <summary>One of the kinds above.</summary>
    public string? Kind { get; set; }

    public int Stars { get; set; }

    /// <summary>The TikTok name the change was made under: the doer of a task, the placer of an order.</summary>
    public string? UserName { get; set; }

    /// <summary>The video link or creator of a task or order; the code of a referral.</summary>
    public string? Item { get; set; }

    /// <summary>
    /// The task collection, task document and entry key of the order counted down or placed; null when there
    /// was none. The document is named because two orders placed at the same moment share a key.
    /// </summary>
    public string? Collection { get; set; }

    public string? TaskDocument { get; set; }

    public string? EntryKey { get; set; }

    /// <summary>For an order: the amount ordered and the remaining count it was placed with.</summary>
    public int Amount { get; set; }

    public int Left { get; set; }

    public TimeStampValue ServerTimeStamp { get; set; }

    /// <summary>The id of a purchase's record, made from the app store's id of it: the same purchase is one record.</summary>
    public static string IdOfPurchase(string purchaseId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Purchase + ":" + purchaseId)))[..32];

    /// <summary>A credit for a task, listed in the doer's completed-tasks record.</summary>
    public bool IsCredit => Kind is Like or Follow;

    public Dictionary<string, object?> ToMap() => new()
    {
        [nameof(DeviceId)] = DeviceId,
        [nameof(Kind)] = Kind,
        [nameof(Stars)] = Stars,
        [nameof(UserName)] = UserName,
        [nameof(Item)] = Item,
        [nameof(Collection)] = Collection,
        [nameof(TaskDocument)] = TaskDocument,
        [nameof(EntryKey)] = EntryKey,
        [nameof(Amount)] = Amount,
        [nameof(Left)] = Left,
        [nameof(ServerTimeStamp)] = ServerTimeStamp.ToStored(),
    };

    public static StarsChange FromMap(IReadOnlyDictionary<string, object?> map)
    {
        var record = new StarsChange();
        record.DeviceId = StoredMap.Text(map, nameof(DeviceId), record.DeviceId);
        record.Kind = StoredMap.Text(map, nameof(Kind), record.Kind);
        record.Stars = StoredMap.Integer(map, nameof(Stars), record.Stars);
        record.UserName = StoredMap.Text(map, nameof(UserName), record.UserName);
        record.Item = StoredMap.Text(map, nameof(Item), record.Item);
        record.Collection = StoredMap.Text(map, nameof(Collection), record.Collection);
        record.TaskDocument = StoredMap.Text(map, nameof(TaskDocument), record.TaskDocument);
        record.EntryKey = StoredMap.Text(map, nameof(EntryKey), record.EntryKey);
        record.Amount = StoredMap.Integer(map, nameof(Amount), record.Amount);
        record.Left = StoredMap.Integer(map, nameof(Left), record.Left);
        record.ServerTimeStamp = StoredMap.Time(map, nameof(ServerTimeStamp), record.ServerTimeStamp);
        return record;
    }
}
