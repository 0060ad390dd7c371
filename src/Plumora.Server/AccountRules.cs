using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>The rows of the access rules about accounts: how one is made, what of it is written once, whose code a referral names.</summary>
internal static class AccountRules
{
    public static StoreQuery AccountsOf(string device) => new(StoreLayout.Users, nameof(UserData.DeviceId), device);

    public static StoreQuery CodeOwners(string code) => new(StoreLayout.Users, nameof(UserData.ReferralCode), code);

    /// <summary>A device's first account: no stars, no flags, and a referral code made from some name and this device, as the app makes it.</summary>
    public static bool IsFreshAccount(CommitReview review, AccountChange account)
    {
        var made = account.After!;
        return made.DeviceId == review.Device && made.StarsAmount == 0 && !made.IsPro && !made.IsCheater && !made.InstaFollowed && !made.NewReferral
            && string.IsNullOrEmpty(made.UsedReferralCode) && IsOwnCode(made.ReferralCode, review.Device)
            && review.Context.Facts.Account == null && review.Context.Found(AccountsOf(review.Device)).Count == 0
            && review.Accounts.Count(other => other.Before == null) == 1;
    }

    /// <summary>The code's device part is this device's: no account can take another's code as its own.</summary>
    public static bool IsOwnCode(string? code, string device) =>
        code != null && Referrals.IsRefCodeValidTemplate(code) && code[^4..] == Referrals.CreateRefCode("", device)[^4..];

    /// <summary>Flags and codes go one way only, and only with the record that explains them.</summary>
    public static bool KeepsOnceFields(CommitReview review, AccountChange account)
    {
        var (before, after) = (account.Before!, account.After!);
        var records = review.RecordsOf(review.Device).ToList();
        var codeKept = before.ReferralCode == null ? after.ReferralCode == null || IsOwnCode(after.ReferralCode, review.Device) : after.ReferralCode == before.ReferralCode;
        var usedKept = string.IsNullOrEmpty(before.UsedReferralCode)
            ? string.IsNullOrEmpty(after.UsedReferralCode) || records.Any(record => record.Kind == StarsChange.ReferralUsed)
            : after.UsedReferralCode == before.UsedReferralCode;
        var instagramKept = before.InstaFollowed ? after.InstaFollowed : !after.InstaFollowed || records.Any(record => record.Kind == StarsChange.Instagram);
        var datesKept = before.RegistrationDate.IsEmpty || before.RegistrationDate.Equals(after.RegistrationDate);
        // The news of a referral is the service's to raise; the phone only takes it down once shown.
        return codeKept && usedKept && instagramKept && datesKept && (before.NewReferral || !after.NewReferral);
    }

    /// <summary>The account credited for a referral of the code: the oldest that owns it, other than the redeemer's; null when none does.</summary>
    public static DocumentSnapshot? ReferralOwner(CommitReview review, string code) =>
        review.Context.Found(CodeOwners(code))
            .Where(owner => !Equals(owner.Data.GetValueOrDefault(nameof(UserData.DeviceId)), review.Device) && owner.Data.GetValueOrDefault(nameof(UserData.ReferralCode)) as string == code)
            .OrderBy(owner => owner.Data.GetValueOrDefault(nameof(UserData.RegistrationDate)) is Timestamp time ? time : new Timestamp(long.MaxValue, 0))
            .ThenBy(owner => owner.Id, StringComparer.Ordinal)
            .FirstOrDefault();
}
