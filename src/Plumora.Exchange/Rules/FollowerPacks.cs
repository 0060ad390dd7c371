namespace Plumora.Exchange.Rules;

/// <summary>The follower orders on offer, in followers; each is priced by <see cref="StarAmounts.FollowersPrice"/>.</summary>
public static class FollowerPacks
{
    // Orders above the pruning pass's limit are removed, so no pack may ask for more.
    public static readonly IReadOnlyList<int> Amounts = [10, 25, 50, 100, 200, 400];
}
