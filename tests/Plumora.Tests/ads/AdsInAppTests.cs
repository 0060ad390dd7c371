/*
 * Starts the whole app on a simulated screen, gives chosen networks something to show, and checks
 * the result through taps and visible elements. Start sets the fills before the app is built, then
 * runs some frames so that loading is under way. Tests request ads through AdsManager, or just
 * wait for the banner, which the app requests by itself.
 */
using Plumora.Ads;
using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Ads;

/// <summary>Ads in the real app, headless: what the user sees of them and what they do to the app.</summary>
public class AdsInAppTests
{
    /// <summary>
    /// Begins with a fill of 0 for the networks, and the callback raises what the test needs. An ad
    /// that appears can then only come from the network the test has chosen.
    /// </summary>
    private static TestApp Start(Action<AdNetworkSettings> fill, IScreen? screen = null)
    {
        var settings = AdNetworkSettings.Immediate(0);
        fill(settings);
        var app = new TestApp(screen: screen, adNetworks: settings).Start();
        app.Frames(30);
        return app;
    }

    [Fact]
    public void An_interstitial_takes_every_tap_until_it_is_closed()
    {
        var app = Start(s => s.Admob.InterstitialFill = 1);
        var ads = app.Find<AdsManager>();
        var clicks = 0;
        app.Element<Button>(ElementNames.SignInButton).Clicked += () => clicks++;

        // The condition asks again at each check, because a request made before the ad has loaded
        // shows nothing. It stops with the first ad on display.
        app.RunUntil(() =>
        {
            ads.ShowInterstitial();
            return app.IsShown(ElementNames.AdInterstitial);
        });
        app.Tap(ElementNames.SignInButton);
        Assert.Equal(0, clicks);
        Assert.False(app.IsShown(ElementNames.AdInterstitialClose));

        app.Frames(120);
        Assert.True(app.IsShown(ElementNames.AdInterstitialClose));
        app.Tap(ElementNames.AdInterstitialClose);
        Assert.False(app.IsShown(ElementNames.AdInterstitial));
        // The same tap now counts, which proves that the earlier zero was the ad's doing and not a
        // button that cannot be hit.
        app.Tap(ElementNames.SignInButton);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(AdNetworkSettings.AdmobName, true, 1)]
    [InlineData(AdNetworkSettings.AdmobName, false, 0)]
    [InlineData(AdNetworkSettings.PlacementAdsName, true, 1)]
    [InlineData(AdNetworkSettings.PlacementAdsName, false, 0)]
    public void A_rewarded_video_rewards_once_when_watched_to_the_end_and_never_when_closed_early(string network, bool watchToEnd, int rewards)
    {
        // Single throws when the name matches no network or more than one, so a wrong row fails
        // here rather than testing nothing.
        var app = Start(s => s.All.Single(n => n.Name == network).RewardedFill = 1);
        var ads = app.Find<AdsManager>();
        var rewarded = 0;
        ads.RewardAdHasBeenWatched += () => rewarded++;
        app.RunUntil(ads.IsRewardReady);

        app.Loop.Invoke(ads.ShowRewardVideo);
        Assert.True(app.IsShown(ElementNames.AdVideo));
        Assert.Equal(network, app.Element<Text>(ElementNames.AdVideoNetwork).Content);
        // 900 frames take the video past its end, 300 stop short of it. Both rows then close it
        // with the same tap, so only the time watched decides the reward.
        app.Frames(watchToEnd ? 15 * 60 : 5 * 60);
        app.Tap(ElementNames.AdVideoClose);
        // Closing loads the next video; once it is there, every callback of this one has arrived.
        app.RunUntil(ads.IsRewardReady);

        Assert.False(app.IsShown(ElementNames.AdVideo));
        Assert.Equal(rewards, rewarded);
    }

    // 2400 px at 420 dpi: 0.8 canvas units a pixel; the standard banner height is 3 x 90 = 270 px.
    [Theory]
    [InlineData(AdNetworkSettings.AdmobName, 188.8f, 188.8f)]
    [InlineData(AdNetworkSettings.FBAdsName, 105f, 216f)]
    [InlineData(AdNetworkSettings.PlacementAdsName, 105f, 216f)]
    public void The_banner_of_the_first_network_that_fills_sits_under_the_raised_main_panel(string network, float stripHeight, float panelOffset)
    {
        // A pixel is 1920 / 2400 = 0.8 units and the density 420 / 160 = 2.625, rounded to 3. The
        // panel's 216 is thus 270 px x 0.8. The first network uses the unrounded density: 90 x
        // 2.625 = 236.25, in whole pixels 236, and 236 x 0.8 = 188.8. For the other two the strip
        // is lower than the space the panel leaves.
        var app = Start(s => s.All.Single(n => n.Name == network).BannerFill = 1, new FixedScreen(2400, 420));
        var presenter = app.Find<AdPresenter>();

        // Networks without a banner are passed one by one, with a second's pause after a failure,
        // so a later network takes longer to reach.
        app.RunUntil(() => app.Element<UiElement>(ElementNames.MainPanel).OffsetMin.Y > 0, 5000);

        Assert.Equal(network, presenter.BannerNetwork);
        Assert.True(app.IsShown(ElementNames.AdBannerBadge));
        Assert.Equal(stripHeight, app.Element<UiElement>(ElementNames.AdBanner).Size.Y, 3);
        Assert.Equal(panelOffset, app.Element<UiElement>(ElementNames.MainPanel).OffsetMin.Y, 3);
    }
}
