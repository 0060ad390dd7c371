/*
 * Runs the managers of three ad networks against their simulated SDKs and checks which banner and
 * reward events come out, and on which thread. A test takes its manager from Network, subscribes
 * first, then starts Init and the request through the rig, and runs frames until the event
 * arrives. The last test skips the managers and listens to a simulated SDK directly: its callbacks
 * start on pool threads, so an event seen on the UI thread must have been carried there.
 */
using System.Numerics;
using Plumora.Ads;
using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;

namespace Plumora.Tests.Ads;

/// <summary>What reaches the facade from the three networks' SDKs, and on which thread.</summary>
public class AdNetworkCallbackTests
{
    /// <summary>
    /// The simulated placement SDK knows its ads by these ids, so an id passed to OnShowComplete
    /// below must match a key here.
    /// </summary>
    private static readonly Dictionary<string, PlacementKind> Placements = new()
    {
        ["video"] = PlacementKind.Interstitial,
        ["rewardedVideo"] = PlacementKind.RewardedVideo,
        ["bannerPlacement"] = PlacementKind.Banner,
    };

    // 400 dpi (2.5, rounded to 2) on 1920 pixels: the standard height is 180 px, the first network's smart banner 225 px.
    private readonly AdNetworkRig _rig = new(new FixedScreen(1920, 400));

    /// <summary>
    /// Builds the manager for the name, with the condition to wait for before asking it for a
    /// banner. A name that matches neither of the first two cases gets the placement network.
    /// </summary>
    private (AdsBase Ads, Func<bool> ReadyForBanner) Network(string name, double fill)
    {
        var settings = AdNetworkRig.Network(name, fill);
        var screen = _rig.Environment.Screen;
        switch (name)
        {
            case AdNetworkSettings.AdmobName:
                return (new AdmobManager(new SimulatedAdmobSdk(_rig.Presenter, settings, screen), _rig.Loop, screen), () => true);
            case AdNetworkSettings.FBAdsName:
                return (new FBAdsManager(new SimulatedFBAdsSdk(_rig.Presenter, settings, screen), _rig.Loop, screen), () => true);
            default:
                var placement = new PlacementAdsManager(new SimulatedPlacementAdsSdk(_rig.Presenter, settings, screen, Placements), _rig.Loop, screen);
                // This network fails a banner request at once while none is loaded, so a test has
                // to wait for the load first. With a fill of 0 none would ever come, and the wait
                // would not end; the condition is then true from the start.
                return (placement, () => fill == 0 || placement.isBannerReady);
        }
    }

    /// <summary>
    /// The screen has a density of 400 / 160 = 2.5. The first row keeps it, 90 x 2.5 = 225; the
    /// other two round it to the even 2, 90 x 2 = 180.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkSettings.AdmobName, 1080, 225)]
    [InlineData(AdNetworkSettings.FBAdsName, 0, 180)]
    [InlineData(AdNetworkSettings.PlacementAdsName, 0, 180)]
    public void A_shown_banner_reports_its_size_on_the_ui_thread(string name, float width, float height)
    {
        var (ads, readyForBanner) = Network(name, 1);
        // The test's own thread runs the frames, so its id is the one to expect in the handler.
        var uiThread = Environment.CurrentManagedThreadId;
        var reports = new List<(Vector2 Size, int Thread)>();
        ads.BannerShowed += size => reports.Add((size, Environment.CurrentManagedThreadId));
        _rig.Run(ads.Init);
        _rig.RunUntil(readyForBanner);

        _rig.Run(ads.ShowBanner);
        _rig.RunUntil(() => reports.Count > 0);

        Assert.Equal((new Vector2(width, height), uiThread), reports[0]);
        Assert.Equal(name, _rig.Presenter.BannerNetwork);
    }

    [Theory]
    [InlineData(AdNetworkSettings.AdmobName)]
    [InlineData(AdNetworkSettings.FBAdsName)]
    [InlineData(AdNetworkSettings.PlacementAdsName)]
    public void A_network_without_a_banner_reports_the_failure(string name)
    {
        var (ads, readyForBanner) = Network(name, 0);
        var failures = 0;
        ads.BannerFailedToLoad += () => failures++;
        ads.BannerShowed += _ => Assert.Fail("No banner was loaded.");
        _rig.Run(ads.Init);
        _rig.RunUntil(readyForBanner);

        _rig.Run(ads.ShowBanner);
        _rig.RunUntil(() => failures > 0);

        Assert.Null(_rig.Presenter.BannerNetwork);
    }

    [Fact]
    public void An_sdk_callback_from_another_thread_reaches_listeners_only_in_a_frame_on_the_ui_thread()
    {
        var (ads, _) = Network(AdNetworkSettings.PlacementAdsName, 1);
        var uiThread = Environment.CurrentManagedThreadId;
        int? rewardedOn = null;
        ads.RewardAdHasBeenWatched += () => rewardedOn = Environment.CurrentManagedThreadId;
        _rig.Run(ads.Init);
        _rig.RunUntil(() => ads.IsRewardReady);

        // Plays the SDK by calling the listener from a thread of its own. Join returns only when
        // that call is over, so a reward still missing afterwards was put off to a frame and is
        // not merely late.
        var sdkThread = new Thread(() => ((IPlacementShowListener)ads).OnShowComplete("rewardedVideo", PlacementShowCompletionState.Completed));
        sdkThread.Start();
        sdkThread.Join();
        Assert.Null(rewardedOn);

        _rig.Loop.RunFrame();
        Assert.Equal(uiThread, rewardedOn);
    }

    [Fact]
    public async Task The_simulated_sdks_call_back_on_pool_threads()
    {
        // A fill of 0 makes the load end in FailedToLoad, the callback observed here.
        var sdk = new SimulatedAdmobSdk(_rig.Presenter, AdNetworkRig.Network(AdNetworkSettings.AdmobName, 0), _rig.Environment.Screen);
        var failed = new TaskCompletionSource<bool>();
        var banner = _rig.Run(() => sdk.CreateBannerView("unit", AdmobAdSize.SmartBanner, AdmobAdPosition.Bottom));
        banner.FailedToLoad += _ => failed.SetResult(Thread.CurrentThread.IsThreadPoolThread);

        _rig.Run(() => banner.Load(new AdmobAdRequest()));

        // No frame is run while waiting, as the callback does not pass through the loop. The time
        // limit turns a missing callback into a failed test instead of a hang.
        Assert.True(await failed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
