namespace Plumora.Exchange.Rules;

/// <summary>Every amount of stars the app gives or takes; the texts shown to users are built from these.</summary>
public static class StarAmounts
{
    public const int STARS_PER_LIKE_TASK = 1;
    public const int STARS_PER_FOLLOW_TASK = 2;
    public const int STARS_PER_REWARD = 3;

    /// <summary>Given once to the user who enters a referral code, and once to each account that owns it.</summary>
    public const int REFERRAL_BONUS = 20;

    public const int INSTA_BONUS = 10;

    /// <summary>The price of one ordered like.</summary>
    public const int STARS_PER_LIKE = 2;

    /// <summary>The price of one ordered follower, in single precision as every copy of the app computes it.</summary>
    public const float STARS_PER_FOLLOWER = 2.4f;

    /// <summary>Computed without wrap-around, so a huge count is simply more than any balance.</summary>
    public static long LikesPrice(int count) => (long)count * STARS_PER_LIKE;

    /// <summary>2.4 stars a follower in single precision, rounded down over the whole order.</summary>
    public static int FollowersPrice(int amount) => (int)(float)(amount * STARS_PER_FOLLOWER);
}
