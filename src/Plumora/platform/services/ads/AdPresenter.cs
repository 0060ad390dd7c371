using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Platform.Services.Ads;

/// <summary>
/// Draws what the simulated ad networks serve, in the ads layer of the window: one banner strip at
/// the bottom, and at most one full-window ad at a time. Call it on the UI thread only; time on
/// screen runs on the frame loop's clock.
/// </summary>
public sealed class AdPresenter : Component
{
    private readonly FrameLoop _loop;
    private readonly IScreen _screen;
    private readonly AdBannerStrip _banner;
    private readonly AdInterstitialView _interstitial;
    private readonly AdRewardedVideoView _video;

    public AdPresenter(UiElement layer, FrameLoop loop, IScreen screen)
    {
        _loop = loop;
        _screen = screen;
        _banner = new AdBannerStrip(layer);
        _interstitial = new AdInterstitialView(layer);
        _video = new AdRewardedVideoView(layer);
    }

    public SynchronizationContext Context => _loop.Context;

    /// <summary>A full-window ad is up and the app beneath takes no input.</summary>
    public bool IsCovering => _interstitial.IsShown || _video.IsShown;

    /// <summary>The network whose banner is on screen, or null.</summary>
    public string? BannerNetwork => _banner.IsShown ? _banner.Network : null;

    /// <param name="heightPixels">The banner's height on the phone's screen, in pixels.</param>
    public void ShowBanner(object owner, string network, string line, float heightPixels, Action? clicked)
    {
        var height = heightPixels * Canvas.ReferenceHeight / _screen.HeightPixels;
        _banner.Show(owner, network, line, height, clicked);
    }

    /// <summary>Takes the banner away if it is still the owner's.</summary>
    public void HideBanner(object owner) => _banner.Hide(owner);

    /// <returns>False when another full-window ad is up; nothing is shown then.</returns>
    public bool ShowInterstitial(string network, string line, Action clicked, Action closed)
    {
        if (IsCovering) return false;
        _interstitial.Show(network, line, _loop.Clock.Time, clicked, closed);
        return true;
    }

    /// <param name="watched">Called once the video has run for <paramref name="seconds"/>.</param>
    /// <param name="closed">Called with whether the video had run to its end when it was closed.</param>
    /// <returns>False when another full-window ad is up; nothing is shown then.</returns>
    public bool ShowRewardedVideo(string network, string line, float seconds, Action clicked, Action watched, Action<bool> closed)
    {
        if (IsCovering) return false;
        _video.Show(network, line, seconds, _loop.Clock.Time, clicked, watched, closed);
        return true;
    }

    public override void Update()
    {
        var now = _loop.Clock.Time;
        _interstitial.Update(now);
        _video.Update(now);
    }
}
