using System.Numerics;

namespace Plumora.Ads;

/// <summary>The one entry point for banners, interstitials and rewarded videos.</summary>
public sealed class AdsManager
{
    public event Action? RewardAdHasBeenWatched;
    public event Action<Vector2>? BannerShowed;

    public void Init()
    {
    }

    public void ShowBanner()
    {
    }

    public void ShowInterstitial()
    {
    }

    public void ShowRewardVideo()
    {
    }

    public bool IsRewardReady() => false;

    internal void RaiseForTests(Vector2 size)
    {
        BannerShowed?.Invoke(size);
        RewardAdHasBeenWatched?.Invoke();
    }
}
