namespace Plumora.Exchange.Rules;

/// <summary>How often a rewarded video may be credited.</summary>
public static class RewardRules
{
    /// <summary>The wait between two rewarded videos, in seconds.</summary>
    public const double TIME_PER_REWARD = 60.0;
}
