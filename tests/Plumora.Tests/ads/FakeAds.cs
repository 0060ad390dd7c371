/*
 * Stands in for a real network in tests of the facade: properties set its answers, counters and a
 * shared list keep what it was asked. Its last methods raise the base class's events on demand and
 * expose its banner height calculation.
 */
using System.Numerics;
using Plumora.Ads;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;

namespace Plumora.Tests.Ads;

/// <summary>An ad network that answers at once as told and writes down what the facade asked of it.</summary>
internal sealed class FakeAds : AdsBase
{
    private readonly int _index;
    private readonly List<int> _bannerRequests;

    /// <summary>
    /// The default screen has 160 dpi, a density of 1, so no scaling enters unless a test passes
    /// its own screen.
    /// </summary>
    public FakeAds(int index, List<int> bannerRequests, FrameLoop loop, IScreen? screen = null)
        : base(loop, screen ?? new FixedScreen(1920, 160))
    {
        _index = index;
        _bannerRequests = bannerRequests;
    }

    public bool FailsBanner { get; set; }
    public bool InterstitialReady { get; set; }
    public bool RewardReady { get; set; }
    public int InterstitialChecks { get; private set; }
    public int InterstitialShows { get; private set; }
    public int VideoShows { get; private set; }

    public override bool IsRewardReady => RewardReady;

    public override void Init()
    {
    }

    public override bool IsInterstitialReady()
    {
        // Counts the question whatever the answer, so a test can see how far down the networks the
        // facade went.
        InterstitialChecks++;
        return InterstitialReady;
    }

    public override bool IsVideoReady() => RewardReady;

    public override void ShowBanner()
    {
        // Recorded before the failure is raised, so this request stands in the list ahead of any
        // that the failure leads to.
        _bannerRequests.Add(_index);
        if (FailsBanner) RaiseBannerFailedToLoadEvent();
    }

    public override void ShowInterstitial() => InterstitialShows++;

    public override void ShowVideo() => VideoShows++;

    /// <summary>
    /// Fails without a request, so it leaves no entry in the list.
    /// </summary>
    public void FailBanner() => RaiseBannerFailedToLoadEvent();

    public void ShowedBanner(Vector2 size) => RaiseBannerShowedEvent(size);

    public void Rewarded() => RaiseRewardHasBeenWatchedEvent();

    public int BannerHeight() => CalculateBannerHeight();
}
