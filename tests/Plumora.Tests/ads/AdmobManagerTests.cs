/*
 * Checks how AdmobManager keeps itself supplied with interstitials and what it shows when it has
 * none. The fill rates in _settings decide whether the simulated SDK's loads succeed, and its
 * InterstitialLoads counter shows when the manager asked for another. A test that needs a failing
 * load sets the fill before Init, because Init starts the loading.
 */
using Plumora.Ads;
using Plumora.Platform.Services.Ads;
using Plumora.Views;

namespace Plumora.Tests.Ads;

public class AdmobManagerTests
{
    private readonly AdNetworkRig _rig = new();
    private readonly SimulatedNetworkSettings _settings = AdNetworkRig.Network(AdNetworkSettings.AdmobName);
    private readonly SimulatedAdmobSdk _sdk;
    private readonly AdmobManager _admob;

    public AdmobManagerTests()
    {
        _sdk = new SimulatedAdmobSdk(_rig.Presenter, _settings, _rig.Environment.Screen);
        _admob = new AdmobManager(_sdk, _rig.Loop, _rig.Environment.Screen);
    }

    [Fact]
    public void Asked_for_an_interstitial_it_has_not_got_it_says_no_and_asks_for_exactly_one_more()
    {
        _settings.InterstitialFill = 0;
        _rig.Run(_admob.Init);
        _rig.RunUntil(() => _sdk.InterstitialLoads >= 3);

        // Failed loads are repeated and raise the counter too, so it is read right before the
        // question, with no frames run in between.
        var loads = _sdk.InterstitialLoads;
        Assert.False(_rig.Run(_admob.IsInterstitialReady));
        Assert.Equal(loads + 1, _sdk.InterstitialLoads);
    }

    [Fact]
    public void Without_an_interstitial_it_shows_its_rewarded_video_instead()
    {
        _settings.InterstitialFill = 0;
        _rig.Run(_admob.Init);
        _rig.RunUntil(() => _admob.IsRewardReady);

        _rig.Run(_admob.ShowInterstitial);

        Assert.True(_rig.IsShown(ElementNames.AdVideo));
        Assert.False(_rig.IsShown(ElementNames.AdInterstitial));
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_by_a_new_load()
    {
        _rig.Run(_admob.Init);
        _rig.RunUntil(() => _rig.Run(_admob.IsInterstitialReady));
        _rig.Run(_admob.ShowInterstitial);
        // Read only after the ad is up, since asking whether one is ready can itself start a load.
        var loads = _sdk.InterstitialLoads;

        // The close button is not there when the ad opens; these frames let it appear before the
        // tap.
        _rig.Frames(120);
        _rig.Tap(ElementNames.AdInterstitialClose);
        _rig.RunUntil(() => _sdk.InterstitialLoads > loads);

        Assert.False(_rig.IsShown(ElementNames.AdInterstitial));
    }
}
