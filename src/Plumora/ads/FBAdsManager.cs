/*
 * Loads and shows interstitials and banners, building a new SDK object per load and disposing the
 * one it replaces. Init starts a routine that waits for the SDK and then loads the first
 * interstitial; after that, a close loads the next. isLoadedInterstitial is set by the loaded
 * callback and cleared on show, and it decides whether an interstitial can be shown. The first
 * banner impression starts the timer in Update, which reloads the current view. Callbacks go
 * through Ui.Wrap, so the handlers change these fields on the loop's context.
 */
using System.Collections;
using System.Numerics;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;

namespace Plumora.Ads;

/// <summary>
/// The second ad network: interstitials and banners, a new SDK object for every load; no rewarded
/// video. Once one of its banners has been seen, it reloads the banner every 30 seconds.
/// </summary>
public sealed class FBAdsManager : AdsBase
{
    private const string INTERSTITIAL_ID = "402917364518273_839201746352918";
    private const string BANNER_ID = "402917364518273_517386204937165";

    private readonly IFBAdsSdk _sdk;
    private IFBInterstitialAd? interstitialAd;
    private bool isLoadedInterstitial;
    /// <summary>
    /// Tells a normal close from an activity that went away without one; it stays true until the
    /// next ad has loaded.
    /// </summary>
    private bool didCloseInterstitial;
    private IFBAdView? adView;
    private readonly float _reloadTime = 30;
    private float _currentTime;
    private bool _isShown;

    public FBAdsManager(IFBAdsSdk sdk, FrameLoop loop, IScreen screen)
        : base(loop, screen) => _sdk = sdk;

    public override bool IsRewardReady => false;

    public override void Init()
    {
        _sdk.Initialize();
        Loop.StartRoutine(LoadInterstitialOnceInitialized());
    }

    public override bool IsInterstitialReady()
    {
        if (isLoadedInterstitial) return true;
        // The load reports back through a posted callback, so this call normally still answers
        // false and a later one finds the ad.
        LoadInterstitial();
        return isLoadedInterstitial;
    }

    public override bool IsVideoReady() => false;

    public override void ShowBanner()
    {
        adView?.Dispose();
        var view = _sdk.CreateAdView(BANNER_ID, FBAdSize.BannerHeight50);
        view.Register(this);
        // Captures the local view, so the callback shows the view it was attached to and not
        // whatever adView holds by then.
        view.Loaded += Ui.Wrap(() => view.Show(FBAdPosition.Bottom));
        view.Error += Ui.Wrap<string>(_ => RaiseBannerFailedToLoadEvent());
        view.Impression += Ui.Wrap(OnBannerImpression);
        adView = view;
        view.Load();
    }

    public override void ShowInterstitial()
    {
        if (!isLoadedInterstitial)
        {
            LoadInterstitial();
            return;
        }
        interstitialAd!.Show();
        isLoadedInterstitial = false;
    }

    public override void ShowVideo()
    {
    }

    public override void Update()
    {
        if (!_isShown) return;
        _currentTime += Loop.Clock.DeltaTime;
        // The limit must be passed, not just met: with frames of 0.5 seconds the sum is 30.0 after
        // 60 frames and returns, then 30.5 on the next, which reloads and starts again from 0.
        if (_currentTime <= _reloadTime) return;
        adView!.Reload();
        _currentTime = 0;
    }

    protected override void OnDestroy()
    {
        interstitialAd?.Dispose();
        adView?.Dispose();
    }

    private IEnumerator LoadInterstitialOnceInitialized()
    {
        while (!_sdk.IsInitialized) yield return null;
        LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        // A replaced interstitial must not report a load for the one that takes its place.
        interstitialAd?.Dispose();
        var ad = _sdk.CreateInterstitial(INTERSTITIAL_ID);
        ad.Register(this);
        ad.Loaded += Ui.Wrap(OnInterstitialLoaded);
        ad.FailedToLoad += Ui.Wrap<string>(error => Log.Line("Interstitial ad failed to load with error: " + error));
        ad.Impression += Ui.Wrap(() => Log.Line("Interstitial ad logged impression."));
        ad.Clicked += Ui.Wrap(() => Log.Line("Interstitial ad clicked."));
        ad.Closed += Ui.Wrap(OnInterstitialClosed);
        ad.ActivityDestroyed += Ui.Wrap(OnInterstitialActivityDestroyed);
        interstitialAd = ad;
        ad.Load();
    }

    private void OnInterstitialLoaded()
    {
        Log.Line("Interstitial ad loaded.");
        isLoadedInterstitial = true;
        didCloseInterstitial = false;
    }

    private void OnInterstitialClosed()
    {
        Log.Line("Interstitial ad did close.");
        didCloseInterstitial = true;
        interstitialAd?.Dispose();
        // Set to null so that LoadInterstitial doesn't dispose the same ad a second time.
        interstitialAd = null;
        LoadInterstitial();
    }

    private void OnInterstitialActivityDestroyed()
    {
        if (didCloseInterstitial) return;
        Log.Line("Interstitial activity destroyed without being closed first.");
        Log.Line("Game should resume.");
    }

    private void OnBannerImpression()
    {
        // Stays set, so Update keeps counting from the first impression on. adView is not null by
        // then, because ShowBanner assigns it before loading.
        _isShown = true;
        RaiseBannerShowedEvent(new Vector2(0, CalculateBannerHeight()));
    }
}
