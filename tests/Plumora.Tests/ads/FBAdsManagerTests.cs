/*
 * Checks when FBAdsManager loads, shows, releases and reloads its ads. Build creates rig, SDK and
 * manager together for a given frame time; the constructor does so at 60 frames a second, and the
 * banner test builds them anew with longer frames. Tests follow progress through the manager's log
 * lines as well as the SDK's counters, so the wording of those lines matters here.
 */
using Plumora.Ads;
using Plumora.Platform.Services.Ads;
using Plumora.Views;

namespace Plumora.Tests.Ads;

public class FBAdsManagerTests
{
    private readonly SimulatedNetworkSettings _settings = AdNetworkRig.Network(AdNetworkSettings.FBAdsName);
    private AdNetworkRig _rig = null!;
    private SimulatedFBAdsSdk _sdk = null!;
    private FBAdsManager _fb = null!;

    public FBAdsManagerTests() => Build(1f / 60f);

    /// <summary>
    /// _settings is not rebuilt, so fills set before a second call still hold. The manager is
    /// registered with the new loop, which then updates it in the frames it runs.
    /// </summary>
    private void Build(float frameTime)
    {
        _rig = new AdNetworkRig(frameTime: frameTime);
        _sdk = new SimulatedFBAdsSdk(_rig.Presenter, _settings, _rig.Environment.Screen);
        _fb = new FBAdsManager(_sdk, _rig.Loop, _rig.Environment.Screen);
        _rig.Loop.Register(_fb);
    }

    [Fact]
    public void Asked_to_show_an_interstitial_it_has_not_got_it_loads_one_and_shows_it_when_asked_again()
    {
        _settings.InterstitialFill = 0;
        _rig.Run(_fb.Init);
        // Waits for the first load to fail before raising the fill; the next load must then come
        // from ShowInterstitial itself.
        _rig.RunUntil(() => _rig.Logged("Interstitial ad failed to load with error: No fill"));
        _settings.InterstitialFill = 1;

        var loads = _sdk.InterstitialLoads;
        _rig.Run(_fb.ShowInterstitial);
        Assert.False(_rig.Presenter.IsCovering);
        Assert.Equal(loads + 1, _sdk.InterstitialLoads);

        _rig.RunUntil(() => _rig.Logged("Interstitial ad loaded."));
        _rig.Run(_fb.ShowInterstitial);
        Assert.True(_rig.IsShown(ElementNames.AdInterstitial));
        _rig.RunUntil(() => _rig.Logged("Interstitial ad logged impression."));
    }

    [Fact]
    public void A_closed_interstitial_is_released_and_the_next_one_loaded()
    {
        _rig.Run(_fb.Init);
        _rig.RunUntil(() => _rig.Logged("Interstitial ad loaded."));
        _rig.Run(_fb.ShowInterstitial);
        _rig.Frames(120);
        _rig.Tap(ElementNames.AdInterstitialClose);

        // The first such line belongs to the load started by Init, the second to the one that
        // follows the close.
        _rig.RunUntil(() => _rig.Log.Lines.Count(l => l == "Interstitial ad loaded.") == 2);
        Assert.Contains("Interstitial ad did close.", _rig.Log.Lines);
        Assert.DoesNotContain("Interstitial activity destroyed without being closed first.", _rig.Log.Lines);
        Assert.True(_rig.Run(_fb.IsInterstitialReady));
    }

    [Fact]
    public void Its_banner_is_reloaded_every_thirty_seconds_after_the_first_impression()
    {
        // Half-second frames add up exactly: 30 s have passed after 60 frames, more than 30 s after 61.
        Build(0.5f);
        var shown = 0;
        _fb.BannerShowed += _ => shown++;
        _rig.Run(_fb.Init);
        _rig.Run(_fb.ShowBanner);
        _rig.RunUntil(() => shown > 0);

        // Counted from the frame in which the wait above ended, the first reload falls on the 60th
        // frame and not before.
        _rig.Frames(59);
        Assert.Equal(0, _sdk.BannerReloads);
        _rig.Frames(1);
        Assert.Equal(1, _sdk.BannerReloads);
        // Exactly 30 s after the last reload is not enough; the 61st frame exceeds it and reloads.
        _rig.Frames(60);
        Assert.Equal(1, _sdk.BannerReloads);
        _rig.Frames(1);
        Assert.Equal(2, _sdk.BannerReloads);
    }
}
