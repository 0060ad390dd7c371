namespace Plumora.Platform.Services.Ads;

/// <summary>How the three simulated ad networks behave in this app.</summary>
public sealed class AdNetworkSettings
{
    public const string AdmobName = "Network 1 (simulated)";
    public const string FBAdsName = "Network 2 (simulated)";
    public const string PlacementAdsName = "Network 3 (simulated)";

    public required SimulatedNetworkSettings Admob { get; init; }
    public required SimulatedNetworkSettings FBAds { get; init; }
    public required SimulatedNetworkSettings PlacementAds { get; init; }

    /// <summary>
    /// A mix like the real market's: the first network misses banners often enough that the
    /// rotation to the others shows; interstitials and videos are usually there.
    /// </summary>
    public static AdNetworkSettings Realistic() => new()
    {
        Admob = new SimulatedNetworkSettings { Name = AdmobName, BannerFill = 0.5, InterstitialFill = 0.8, RewardedFill = 0.9, Seed = 1 },
        FBAds = new SimulatedNetworkSettings { Name = FBAdsName, BannerFill = 0.8, InterstitialFill = 0.7, Seed = 2 },
        PlacementAds = new SimulatedNetworkSettings { Name = PlacementAdsName, BannerFill = 0.7, InterstitialFill = 0.7, RewardedFill = 0.7, Seed = 3 },
    };

    /// <summary>No network ever fills; loads still take their usual time.</summary>
    public static AdNetworkSettings NoFill()
    {
        var settings = Realistic();
        foreach (var network in settings.All)
        {
            network.BannerFill = 0;
            network.InterstitialFill = 0;
            network.RewardedFill = 0;
        }
        return settings;
    }

    /// <summary>Every network answers at once with the same fill for every kind of ad.</summary>
    public static AdNetworkSettings Immediate(double fill) => new()
    {
        Admob = SimulatedNetworkSettings.Immediate(AdmobName, fill),
        FBAds = SimulatedNetworkSettings.Immediate(FBAdsName, fill),
        PlacementAds = SimulatedNetworkSettings.Immediate(PlacementAdsName, fill),
    };

    public IEnumerable<SimulatedNetworkSettings> All => new[] { Admob, FBAds, PlacementAds };
}
