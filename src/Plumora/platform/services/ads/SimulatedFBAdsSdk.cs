using Plumora.Platform.Device;

namespace Plumora.Platform.Services.Ads;

/// <summary>Stands in for the second network's SDK: a new ad object per load, callbacks on pool threads.</summary>
public sealed class SimulatedFBAdsSdk : IFBAdsSdk
{
    private readonly SimulatedNetwork _network;
    private volatile bool _initialized;

    public SimulatedFBAdsSdk(AdPresenter presenter, SimulatedNetworkSettings settings, IScreen screen) =>
        _network = new SimulatedNetwork(presenter, settings, screen);

    public bool IsInitialized => _initialized;

    /// <summary>Loads asked for so far, by kind of ad; a banner reload counts apart.</summary>
    public int InterstitialLoads { get; internal set; }
    public int BannerLoads { get; internal set; }
    public int BannerReloads { get; internal set; }

    public void Initialize() => _network.Later(() => _initialized = true);

    public IFBInterstitialAd CreateInterstitial(string placementId) => new SimulatedFBInterstitialAd(this, _network);

    public IFBAdView CreateAdView(string placementId, FBAdSize size) => new SimulatedFBAdView(this, _network);
}
