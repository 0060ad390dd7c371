namespace Plumora.Exchange.Rules;

/// <summary>What an order may ask for, how long it stays open, and the cut for an account flagged as cheating.</summary>
public static class OrderLimits
{
    public const int MINIMUM_LIKES = 30;

    /// <summary>A followers order asking for more is removed by the pruning pass.</summary>
    public const int MAX_FOLLOWERS = 499;

    /// <summary>The age at which an open order is removed by the pruning pass.</summary>
    public const int HOURS_TO_DELETE = 72;

    /// <summary>A balance above this when an order is placed flags the account, for good.</summary>
    public const int CHEATER_BALANCE = 15000;

    /// <summary>Every order of a flagged account is cut to this.</summary>
    public const int CHEATER_ORDER_SIZE = 3;
}
