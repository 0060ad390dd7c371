/*
 * Drives three named placements through one SDK object, with this class as the listener for
 * initialization, loading and showing. Init starts InitAsync, which polls until the SDK is
 * initialized and then loads all three. A load report sets the placement's flag, showing clears
 * it, and the end or failure of a show loads that placement again. The listener methods that do
 * any work go through Ui.Post, so they change the flags on the loop's context.
 */
using System.Numerics;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;

namespace Plumora.Ads;

/// <summary>The third ad network: named placements for interstitials, rewarded videos and the banner.</summary>
public sealed class PlacementAdsManager : AdsBase, IPlacementInitializationListener, IPlacementLoadListener, IPlacementShowListener
{
    private readonly string gameId = "5284716";
    private readonly string videoId = "video";
    private readonly string rewardId = "rewardedVideo";
    private readonly string bannerId = "bannerPlacement";
    private const bool testMode = false;

    private readonly IPlacementAdsSdk _sdk;
    /// <summary>
    /// Belongs to the interstitial placement in videoId; the IsVideoReady method answers for the
    /// rewarded one, from isRewardReady.
    /// </summary>
    internal bool isVideoReady;
    internal bool isRewardReady;
    internal bool isBannerReady;

    public PlacementAdsManager(IPlacementAdsSdk sdk, FrameLoop loop, IScreen screen)
        : base(loop, screen) => _sdk = sdk;

    public override bool IsRewardReady => isRewardReady;

    public override void Init() => InitAsync().Forget(nameof(Init));

    public override bool IsInterstitialReady()
    {
        if (!isVideoReady) _sdk.Load(videoId, this);
        return isVideoReady;
    }

    public override bool IsVideoReady()
    {
        if (!isRewardReady) _sdk.Load(rewardId, this);
        return isRewardReady;
    }

    public override void ShowBanner()
    {
        // Either sign of a loaded banner is enough. With neither, the failure event makes
        // AdsManager try the next network after one second.
        if (!isBannerReady && !_sdk.Banner.IsLoaded)
        {
            RaiseBannerFailedToLoadEvent();
            return;
        }
        _sdk.Banner.SetPosition(PlacementBannerPosition.BottomCenter);
        // The width is passed as 0 and the height is worked out: 1920 pixels at 160 dpi gives a
        // scale of 1, and 1920 is over 720, so the size is (0, 90).
        _sdk.Banner.Show(bannerId, Ui.Wrap(() => RaiseBannerShowedEvent(new Vector2(0, CalculateBannerHeight()))));
        // From here on, another show needs a new load report or the SDK's own IsLoaded.
        isBannerReady = false;
    }

    public override void ShowInterstitial()
    {
        if (!isVideoReady) return;
        _sdk.Show(videoId, this);
        isVideoReady = false;
    }

    public override void ShowVideo()
    {
        if (!isRewardReady) return;
        _sdk.Show(rewardId, this);
        isRewardReady = false;
    }

    private async Task InitAsync()
    {
        _sdk.Initialize(gameId, testMode, this);
        while (!_sdk.IsInitialized) await Loop.Delay(TimeSpan.FromMilliseconds(100));
        _sdk.Load(videoId, this);
        _sdk.Load(rewardId, this);
        _sdk.Load(bannerId, this);
    }

    /// <summary>
    /// Nothing to do here: InitAsync polls IsInitialized and starts the loads itself.
    /// </summary>
    void IPlacementInitializationListener.OnInitializationComplete()
    {
    }

    void IPlacementInitializationListener.OnInitializationFailed(string message) => Ui.Post(Init);

    void IPlacementLoadListener.OnPlacementLoaded(string placementId) => Ui.Post(() =>
    {
        if (placementId == bannerId) isBannerReady = true;
        else if (placementId == videoId) isVideoReady = true;
        else if (placementId == rewardId) isRewardReady = true;
    });

    void IPlacementLoadListener.OnPlacementFailedToLoad(string placementId, string message) => Ui.Post(() => _sdk.Load(placementId, this));

    void IPlacementShowListener.OnShowFailure(string placementId, string message) => Ui.Post(() => _sdk.Load(placementId, this));

    void IPlacementShowListener.OnShowStart(string placementId)
    {
    }

    void IPlacementShowListener.OnShowClick(string placementId)
    {
    }

    void IPlacementShowListener.OnShowComplete(string placementId, PlacementShowCompletionState state) => Ui.Post(() =>
    {
        // A skipped rewarded video raises the closed-early event; the interstitial raises neither
        // event, whatever its state, and is just loaded again.
        if (placementId == rewardId && state == PlacementShowCompletionState.Completed) RaiseRewardHasBeenWatchedEvent();
        else if (placementId == rewardId && state == PlacementShowCompletionState.Skipped) RaiseRewardAdClosedEarlyEvent();
        _sdk.Load(placementId, this);
    });
}
