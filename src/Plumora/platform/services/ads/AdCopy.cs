/*
 * Supplies the text line of a simulated ad.
 */
namespace Plumora.Platform.Services.Ads;

/// <summary>Made-up advertisers for the simulated networks.</summary>
internal static class AdCopy
{
    private static readonly string[] Lines =
    {
        "Brightside Coffee: your first cup is on us",
        "Northwind Maps: never miss a turn again",
        "Pebble Bank: an account in five minutes",
        "Lumen Fitness: 30 days of workouts, free",
        "Cobalt Games: the puzzle everyone plays",
        "Fernway Travel: weekend trips from 49",
    };

    /// <summary>
    /// The upper bound of Next is exclusive, so each index is valid. The caller owns the generator;
    /// one with a fixed seed repeats its choices.
    /// </summary>
    public static string Pick(Random random) => Lines[random.Next(Lines.Length)];
}
