using System.Numerics;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;

namespace Plumora.Ads;

/// <summary>One ad network behind the facade.</summary>
public abstract class AdsBase : Component
{
    private readonly IScreen _screen;

    /// <param name="loop">The UI thread the SDK's callbacks are handed to.</param>
    /// <param name="screen">The phone's screen, for the banner height of networks that do not report it.</param>
    protected AdsBase(FrameLoop loop, IScreen screen)
    {
        Loop = loop;
        Ui = new UiThreadHandoff(loop.Context);
        _screen = screen;
    }

    public event Action? RewardAdHasBeenWatched;

    /// <summary>A rewarded video was closed before its end, so it earned nothing.</summary>
    public event Action? RewardAdClosedEarly;

    /// <summary>A banner is on screen; its size (width, height) in screen pixels.</summary>
    public event Action<Vector2>? BannerShowed;

    public event Action? BannerFailedToLoad;

    public abstract bool IsRewardReady { get; }

    protected FrameLoop Loop { get; }

    private protected UiThreadHandoff Ui { get; }

    public abstract void Init();

    public abstract bool IsInterstitialReady();

    public abstract bool IsVideoReady();

    public abstract void ShowBanner();

    public abstract void ShowInterstitial();

    public abstract void ShowVideo();

    protected void RaiseRewardHasBeenWatchedEvent() => RewardAdHasBeenWatched?.Invoke();

    protected void RaiseRewardAdClosedEarlyEvent() => RewardAdClosedEarly?.Invoke();

    protected void RaiseBannerFailedToLoadEvent() => BannerFailedToLoad?.Invoke();

    protected void RaiseBannerShowedEvent(Vector2 size) => BannerShowed?.Invoke(size);

    /// <summary>A standard banner height (32, 50 or 90 units) in pixels, for networks that do not report the size.</summary>
    protected int CalculateBannerHeight()
    {
        var h = _screen.HeightPixels;
        var s = (int)MathF.Round(_screen.Dpi / 160f, MidpointRounding.ToEven);
        if (h > s * 400) return h > s * 720 ? s * 90 : s * 50;
        return s * 32;
    }
}
