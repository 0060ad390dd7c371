namespace Plumora.Platform.Services.Ads;

/// <summary>
/// How one simulated ad network behaves. Fill rates run from 0 (never) to 1 (always); they and the
/// load times are read at every load, so they can be changed while the app runs.
/// </summary>
public sealed class SimulatedNetworkSettings
{
    /// <summary>Shown on every ad the network serves.</summary>
    public required string Name { get; init; }

    public double BannerFill { get; set; }
    public double InterstitialFill { get; set; }
    public double RewardedFill { get; set; }

    /// <summary>A load (and the SDK's initialisation) takes a time between these two, in real time.</summary>
    public TimeSpan MinLoadTime { get; set; } = TimeSpan.FromMilliseconds(300);
    public TimeSpan MaxLoadTime { get; set; } = TimeSpan.FromMilliseconds(800);

    /// <summary>How long a rewarded video runs before it has earned its reward.</summary>
    public float RewardedSeconds { get; set; } = 15;

    /// <summary>How many initialisations fail before one succeeds (the third network only).</summary>
    public int InitFailures { get; set; }

    /// <summary>Seed of the fill and load-time draws, so a run can be repeated.</summary>
    public int Seed { get; init; }

    /// <summary>Every kind of ad with the same fill, answered at once.</summary>
    public static SimulatedNetworkSettings Immediate(string name, double fill) => new()
    {
        Name = name,
        BannerFill = fill,
        InterstitialFill = fill,
        RewardedFill = fill,
        MinLoadTime = TimeSpan.Zero,
        MaxLoadTime = TimeSpan.Zero,
    };
}
