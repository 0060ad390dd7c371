using System.Numerics;
using Plumora.Platform.Frame;

namespace Plumora.Ads;

/// <summary>The one entry point for banners, interstitials and rewarded videos, over the ad networks in priority order.</summary>
public sealed class AdsManager : Component
{
    internal AdsBase[] _ads = null!;
    private readonly FrameLoop _loop;
    private int _currentBannerId = -1;

    /// <param name="loop">Times the wait before the next network is asked for a banner.</param>
    public AdsManager(FrameLoop loop) => _loop = loop;

    public event Action? RewardAdHasBeenWatched;

    /// <summary>A rewarded video was closed before its end, so it earned nothing.</summary>
    public event Action? RewardAdClosedEarly;

    /// <summary>A banner is on screen; its size (width, height) in screen pixels.</summary>
    public event Action<Vector2>? BannerShowed;

    public void Init()
    {
        foreach (var ads in _ads)
        {
            ads.Init();
            ads.BannerFailedToLoad += BannerFiledToLoad;
            ads.BannerShowed += OnBannerShowed;
            ads.RewardAdHasBeenWatched += OnRewardHasBeenWatched;
            ads.RewardAdClosedEarly += OnRewardAdClosedEarly;
        }
    }

    /// <summary>Asks the next network in the rotation for a banner.</summary>
    public void ShowBanner()
    {
        var n = _ads.Length;
        float t = _currentBannerId + 1;
        var index = t - MathF.Floor(t / n) * n;
        _currentBannerId = (int)Math.Clamp(index, 0, n);
        _ads[_currentBannerId].ShowBanner();
    }

    public void ShowInterstitial()
    {
        foreach (var ads in _ads)
        {
            if (!ads.IsInterstitialReady()) continue;
            ads.ShowInterstitial();
            return;
        }
    }

    public void ShowRewardVideo()
    {
        foreach (var ads in _ads)
        {
            if (!ads.IsRewardReady) continue;
            ads.ShowVideo();
            return;
        }
    }

    public bool IsRewardReady() => _ads.Any(ads => ads.IsRewardReady);

    private void BannerFiledToLoad() => AskForBanner().Forget(nameof(AskForBanner));

    private async Task AskForBanner()
    {
        await _loop.Delay(TimeSpan.FromSeconds(1));
        ShowBanner();
    }

    private void OnBannerShowed(Vector2 size) => BannerShowed?.Invoke(size);

    private void OnRewardHasBeenWatched() => RewardAdHasBeenWatched?.Invoke();

    private void OnRewardAdClosedEarly() => RewardAdClosedEarly?.Invoke();

    protected override void OnDestroy()
    {
        foreach (var ads in _ads)
        {
            ads.BannerFailedToLoad -= BannerFiledToLoad;
            ads.BannerShowed -= OnBannerShowed;
            ads.RewardAdHasBeenWatched -= OnRewardHasBeenWatched;
            ads.RewardAdClosedEarly -= OnRewardAdClosedEarly;
        }
    }
}
