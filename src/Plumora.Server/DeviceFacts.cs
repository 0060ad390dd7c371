using Plumora.DocDb.Values;

namespace Plumora.Server;

/// <summary>
/// What the rules keep about a device across commits, in its registry document: read with every commit of the
/// device and written in the same commit as the fact, so two commits can never both be the first.
/// </summary>
internal sealed record DeviceFacts(DateTime? LastReward, string? Account, bool Instagram, string? Referral)
{
    public const string LastRewardField = "LastReward";
    public const string AccountField = "Account";
    public const string InstagramField = "Instagram";
    public const string ReferralField = "Referral";

    public static readonly DeviceFacts None = new(null, null, false, null);

    public static DeviceFacts From(IReadOnlyDictionary<string, object?>? registry) => registry == null ? None : new(
        registry.GetValueOrDefault(LastRewardField) is Timestamp time ? time.ToDateTime() : null,
        registry.GetValueOrDefault(AccountField) as string,
        registry.GetValueOrDefault(InstagramField) is true,
        registry.GetValueOrDefault(ReferralField) as string);
}
