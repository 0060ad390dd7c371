using Plumora.Platform.Device;

namespace Plumora.Platform.Services.Ads;

/// <summary>Stands in for the first network's SDK: loads that take a while and may not fill, callbacks on pool threads.</summary>
public sealed class SimulatedAdmobSdk : IAdmobSdk
{
    private readonly SimulatedNetwork _network;

    public SimulatedAdmobSdk(AdPresenter presenter, SimulatedNetworkSettings settings, IScreen screen) =>
        _network = new SimulatedNetwork(presenter, settings, screen);

    /// <summary>Loads asked for so far, by kind of ad.</summary>
    public int BannerLoads { get; internal set; }
    public int InterstitialLoads { get; internal set; }
    public int RewardedLoads { get; internal set; }

    public void Initialize(Action<string> onInitialized) => _network.Later(() => onInitialized("Ready"));

    public IAdmobBannerView CreateBannerView(string unitId, AdmobAdSize size, AdmobAdPosition position) =>
        new SimulatedAdmobBannerView(this, _network);

    public IAdmobInterstitial CreateInterstitial(string unitId) => new SimulatedAdmobInterstitial(this, _network);

    public IAdmobRewardedAd CreateRewardedAd(string unitId) => new SimulatedAdmobRewardedAd(this, _network);
}
