/*
 * Checks PlacementAdsManager's handling of loads, completions and banner requests for its three
 * placements. The constructor joins the manager to a simulated SDK, and a test then runs Init
 * either directly or through InitAndLoadAll. The SDK's Loads list and InitializeCalls counter
 * reveal retries, while the manager's ready flags tell when an ad has arrived. Completions are
 * reported from another thread and need a frame before their effect can be checked.
 */
using System.Numerics;
using Plumora.Ads;
using Plumora.Platform.Services.Ads;

namespace Plumora.Tests.Ads;

public class PlacementAdsManagerTests
{
    private static readonly Dictionary<string, PlacementKind> Placements = new()
    {
        ["video"] = PlacementKind.Interstitial,
        ["rewardedVideo"] = PlacementKind.RewardedVideo,
        ["bannerPlacement"] = PlacementKind.Banner,
    };

    private readonly AdNetworkRig _rig = new();
    private readonly SimulatedNetworkSettings _settings = AdNetworkRig.Network(AdNetworkSettings.PlacementAdsName);
    private readonly SimulatedPlacementAdsSdk _sdk;
    private readonly PlacementAdsManager _placement;

    public PlacementAdsManagerTests()
    {
        _sdk = new SimulatedPlacementAdsSdk(_rig.Presenter, _settings, _rig.Environment.Screen, Placements);
        _placement = new PlacementAdsManager(_sdk, _rig.Loop, _rig.Environment.Screen);
    }

    /// <summary>
    /// Waits for all three placements, so that the first loads are over before a test starts
    /// counting. It needs a fill that lets each of them succeed.
    /// </summary>
    private void InitAndLoadAll()
    {
        _rig.Run(_placement.Init);
        _rig.RunUntil(() => _placement.isVideoReady && _placement.isRewardReady && _placement.isBannerReady);
    }

    /// <summary>
    /// A reward needs both the rewarded placement and the Completed state: the second and third
    /// rows miss the state, the last one the placement. The reload depends on neither.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", PlacementShowCompletionState.Completed, 1)]
    [InlineData("rewardedVideo", PlacementShowCompletionState.Skipped, 0)]
    [InlineData("rewardedVideo", PlacementShowCompletionState.Unknown, 0)]
    [InlineData("video", PlacementShowCompletionState.Completed, 0)]
    public void Only_a_completed_rewarded_video_rewards_and_every_finished_placement_is_loaded_again(
        string placementId, PlacementShowCompletionState state, int rewards)
    {
        InitAndLoadAll();
        var rewarded = 0;
        _placement.RewardAdHasBeenWatched += () => rewarded++;
        var loads = _sdk.Loads.Count(p => p == placementId);

        // No ad is shown; the completion is reported straight to the manager, as the SDK would do
        // it.
        IPlacementShowListener listener = _placement;
        OnAnotherThread(() => listener.OnShowComplete(placementId, state));
        _rig.Frames(1);

        Assert.Equal(rewards, rewarded);
        Assert.Equal(loads + 1, _sdk.Loads.Count(p => p == placementId));
    }

    [Fact]
    public void Its_banner_fails_at_once_when_none_is_loaded_and_is_shown_only_once()
    {
        var failures = 0;
        var sizes = new List<Vector2>();
        _placement.BannerFailedToLoad += () => failures++;
        _placement.BannerShowed += sizes.Add;
        _settings.BannerFill = 0;
        _rig.Run(_placement.Init);
        // The banner cannot load, so the rewarded video serves as the sign that initialisation is
        // done.
        _rig.RunUntil(() => _placement.IsRewardReady);

        _rig.Run(_placement.ShowBanner);
        // Checked without running frames for it: the failure is raised during the request.
        Assert.Equal(1, failures);

        // Raising the fill is enough for the banner to arrive, because the manager keeps trying to
        // load it.
        _settings.BannerFill = 1;
        _rig.RunUntil(() => _placement.isBannerReady);
        _rig.Run(_placement.ShowBanner);
        _rig.RunUntil(() => sizes.Count > 0);
        Assert.Equal(1, failures);
        Assert.Equal(AdNetworkSettings.PlacementAdsName, _rig.Presenter.BannerNetwork);

        // Once shown, the banner is not shown a second time; the repeated request counts as a
        // failure.
        _rig.Run(_placement.ShowBanner);
        Assert.Equal(2, failures);
    }

    [Fact]
    public void A_failed_initialisation_is_tried_again()
    {
        // The first attempt fails and the second succeeds, hence two calls.
        _settings.InitFailures = 1;
        InitAndLoadAll();
        Assert.Equal(2, _sdk.InitializeCalls);
    }

    [Fact]
    public void A_failed_load_is_tried_again_at_once()
    {
        _settings.InterstitialFill = 0;
        _rig.Run(_placement.Init);
        // Three loads mean that at least two were retries the test never asked for. The success
        // further down comes from the same retrying.
        _rig.RunUntil(() => _sdk.Loads.Count(p => p == "video") >= 3);
        _settings.InterstitialFill = 1;
        _rig.RunUntil(() => _placement.isVideoReady);
    }

    /// <summary>
    /// Returns only when the action has finished, so the caller may check or run a frame at once.
    /// An exception in the action would not reach the test; unhandled on its own thread, it ends
    /// the process.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}
