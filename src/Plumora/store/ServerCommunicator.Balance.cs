/*
 * Raises the user's star balance in memory first, then stores the account through WriteUserAsync,
 * whose task the caller awaits. Entering a referral code also credits the accounts that own the
 * code, inside the same transaction as the user's own write. InstaFollowed changes no balance
 * itself and only stores what GameData already holds.
 */
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    private const int REFERRAL_BONUS = 20;

    public Task RewardHasBeenLooked(int starsAmount)
    {
        GameData.Get().UserData!.StarsAmount += starsAmount;
        return WriteUserAsync();
    }

    public async Task UseReferralCode(string refCode)
    {
        var user = GameData.Get().UserData!;
        user.StarsAmount += REFERRAL_BONUS;
        user.UsedReferralCode = refCode;
        var owners = await _usersCollection.WhereEqualToAsync(nameof(UserData.ReferralCode), refCode);
        await WriteUserAsync(async transaction =>
        {
            // Built anew on each run of the callback, so a retried transaction credits freshly
            // read balances instead of adding the bonus twice. Collecting first keeps every read
            // ahead of the first Set.
            var credited = new List<(DocumentReference Reference, UserData Owner)>();
            foreach (var found in owners.Documents)
            {
                // An account never owes itself a bonus; the own document is written with the user's change.
                if (found.Reference.Equals(_userDocumentReference)) continue;
                var current = await transaction.GetAsync(found.Reference);
                if (!current.Exists) continue;
                credited.Add((found.Reference, UserData.FromMap(current.Data)));
            }
            foreach (var (reference, owner) in credited)
            {
                owner.NewReferral = true;
                owner.StarsAmount += REFERRAL_BONUS;
                transaction.Set(reference, owner.ToMap());
            }
            return true;
        });
    }

    public Task BoughtStars(int starsAmount)
    {
        GameData.Get().UserData!.StarsAmount += starsAmount;
        return WriteUserAsync();
    }

    public Task InstaFollowed() => WriteUserAsync();
}
