using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;

namespace Plumora.Exchange;

public sealed partial class ServerCommunicator
{
    public Task RewardHasBeenLooked(int starsAmount) =>
        _account.Apply(_account.NewChange(StarsChange.Reward, starsAmount, null));

    public async Task UseReferralCode(string refCode)
    {
        var bound = StartAction();
        var owners = await bound.Within(_usersCollection.WhereEqualToAsync(nameof(UserData.ReferralCode), refCode), "The referral code's lookup");
        var user = Data.UserData!;
        var usedBefore = user.UsedReferralCode;
        await _account.Apply(_account.NewChange(StarsChange.ReferralUsed, StarAmounts.REFERRAL_BONUS, refCode),
            alsoApply: () => user.UsedReferralCode = refCode,
            alsoUndo: () => user.UsedReferralCode = usedBefore,
            stage: transaction => CreditOwners(transaction, owners, refCode), bound: bound);
    }

    private async Task<bool> CreditOwners(Transaction transaction, QuerySnapshot owners, string refCode)
    {
        var credited = new List<(DocumentReference Reference, UserData Owner)>();
        foreach (var found in owners.Documents)
        {
            // An account never owes itself a bonus; the own document is written with the user's change.
            if (found.Reference.Equals(_account.UserDocument)) continue;
            var current = await transaction.GetAsync(found.Reference);
            if (!current.Exists) continue;
            credited.Add((found.Reference, UserData.FromMap(current.Data)));
        }
        foreach (var (reference, owner) in credited)
        {
            owner.NewReferral = true;
            owner.StarsAmount += StarAmounts.REFERRAL_BONUS;
            transaction.Set(reference, owner.ToMap());
            transaction.Set(_historyCollection.Document(Guid.NewGuid().ToString("N")), ReferralBonus(owner, refCode).ToMap());
        }
        return true;
    }

    /// <summary>The bonus of an account whose referral code was entered, written by the device that entered it.</summary>
    private StarsChange ReferralBonus(UserData owner, string refCode) => new()
    {
        DeviceId = owner.DeviceId,
        Kind = StarsChange.ReferralBonus,
        Stars = StarAmounts.REFERRAL_BONUS,
        UserName = Data.TikTokUserName,
        Item = refCode,
        ServerTimeStamp = TimeStampValue.ServerMarker,
    };

    /// <param name="receipt">The app store's signed receipt, kept as the record's item; the service credits a receipt once.</param>
    /// <param name="purchaseId">The app store's id of the purchase: a purchase handed over again, after a write whose outcome was unknown, is credited once.</param>
    public Task BoughtStars(int starsAmount, string? receipt = null, string? purchaseId = null) =>
        _account.Apply(_account.NewChange(StarsChange.Purchase, starsAmount, receipt),
            historyId: purchaseId == null ? null : StarsChange.IdOfPurchase(purchaseId));

    /// <summary>Gives the Instagram bonus once: the flag and the stars go into the store together, or neither stays.</summary>
    public Task InstaFollowed()
    {
        var user = Data.UserData!;
        return _account.Apply(_account.NewChange(StarsChange.Instagram, StarAmounts.INSTA_BONUS, null),
            alsoApply: () => user.InstaFollowed = true,
            alsoUndo: () => user.InstaFollowed = false);
    }
}
