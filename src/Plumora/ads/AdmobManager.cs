/*
 * Serves a bottom banner, an interstitial and a rewarded video from three SDK objects that Init
 * creates once and that are then loaded again and again. Init has to run first, since the other
 * members use those objects. SDK callbacks pass through Ui.Wrap, so the handlers run on the loop's
 * context and raise the AdsBase events from there. The interstitial and the rewarded video are
 * loaded ahead and requested again after a close or a failed load, while the banner is loaded when
 * ShowBanner asks.
 */
using System.Numerics;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;

namespace Plumora.Ads;

/// <summary>The first ad network: one banner view, one interstitial and one rewarded ad, each kept for the run.</summary>
public sealed class AdmobManager : AdsBase
{
    private readonly string _admobBannerId = "ca-app-pub-4817305926143318/7302948156";
    private readonly string _admobInterstitialId = "ca-app-pub-4817305926143318/2659104837";
    private readonly string _admobVideoId = "ca-app-pub-4817305926143318/9175320468";

    private readonly IAdmobSdk _sdk;
    private IAdmobBannerView bannerView = null!;
    private IAdmobInterstitial interstitial = null!;
    private IAdmobRewardedAd rewardBasedVideo = null!;

    // The SDK reports the reward before the close, and only for a video watched to its end.
    private bool _rewardEarned;

    public AdmobManager(IAdmobSdk sdk, FrameLoop loop, IScreen screen)
        : base(loop, screen) => _sdk = sdk;

    /// <summary>
    /// Just reads the state, whereas IsVideoReady also starts a load when no video is there.
    /// </summary>
    public override bool IsRewardReady => rewardBasedVideo.IsLoaded();

    public override void Init()
    {
        _sdk.Initialize(Ui.Wrap<string>(status => Log.Line("Admob initialization status: " + status)));

        bannerView = _sdk.CreateBannerView(_admobBannerId, AdmobAdSize.SmartBanner, AdmobAdPosition.Bottom);
        // AdsManager answers this event by waiting one second and asking the next network, so a
        // failed banner isn't retried here.
        bannerView.FailedToLoad += Ui.Wrap<string>(_ => RaiseBannerFailedToLoadEvent());
        bannerView.Loaded += Ui.Wrap(OnBannerLoaded);

        interstitial = _sdk.CreateInterstitial(_admobInterstitialId);
        interstitial.FailedToLoad += Ui.Wrap<string>(_ => RequestInterstitial());
        interstitial.Closed += Ui.Wrap(RequestInterstitial);

        rewardBasedVideo = _sdk.CreateRewardedAd(_admobVideoId);
        rewardBasedVideo.FailedToLoad += Ui.Wrap<string>(_ => RequestRewardBasedVideo());
        rewardBasedVideo.Closed += Ui.Wrap(OnRewardedVideoClosed);
        rewardBasedVideo.UserEarnedReward += Ui.Wrap(OnUserEarnedReward);

        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    public override bool IsInterstitialReady()
    {
        if (interstitial.IsLoaded()) return true;
        RequestInterstitial();
        return false;
    }

    public override bool IsVideoReady()
    {
        if (rewardBasedVideo.IsLoaded()) return true;
        RequestRewardBasedVideo();
        return false;
    }

    // The SDK puts the banner on screen itself once it has loaded.
    public override void ShowBanner() => bannerView.Load(new AdmobAdRequest());

    public override void ShowInterstitial()
    {
        // Without a loaded interstitial the rewarded video is tried instead, and it raises its
        // reward events as usual.
        if (interstitial.IsLoaded()) interstitial.Show();
        else ShowVideo();
    }

    public override void ShowVideo()
    {
        if (!rewardBasedVideo.IsLoaded()) return;
        // Cleared before each show, or a reward from the previous video would hide an early close
        // of this one.
        _rewardEarned = false;
        rewardBasedVideo.Show();
    }

    private void OnUserEarnedReward()
    {
        _rewardEarned = true;
        RaiseRewardHasBeenWatchedEvent();
    }

    private void OnRewardedVideoClosed()
    {
        // A video watched to its end has already raised its reward event, so its close just loads
        // the next one.
        if (!_rewardEarned) RaiseRewardAdClosedEarlyEvent();
        RequestRewardBasedVideo();
    }

    private void OnBannerLoaded() => RaiseBannerShowedEvent(new Vector2(bannerView.WidthInPixels, bannerView.HeightInPixels));

    private void RequestInterstitial() => interstitial.Load(new AdmobAdRequest());

    private void RequestRewardBasedVideo() => rewardBasedVideo.Load(new AdmobAdRequest());
}
