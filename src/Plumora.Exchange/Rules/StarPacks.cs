namespace Plumora.Exchange.Rules;

/// <summary>The star packs on sale, each one product of the in-app store.</summary>
public static class StarPacks
{
    public static readonly IReadOnlyList<StarPack> All =
    [
        new("app.plumora.stars100", 100, "$0.99"),
        new("app.plumora.stars500", 500, "$3.99"),
        new("app.plumora.stars1200", 1200, "$7.99"),
        new("app.plumora.stars3000", 3000, "$16.99"),
    ];

    /// <summary>The pack marked as the best value.</summary>
    public const string BestValue = "app.plumora.stars3000";
}
