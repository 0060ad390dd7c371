/*
 * Tests the facade's choice among networks: banner requests go round them, while interstitials and
 * rewarded videos come from the first one that is ready. Facade puts FakeAds objects into the
 * manager and then runs Init. The fakes write their index into the shared _bannerRequests, whose
 * order is the evidence for the rotation and the retries. Manager and fakes use one loop, so
 * Frames moves the retry delay forward exactly.
 */
using System.Numerics;
using Plumora.Ads;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Tests.Support;

namespace Plumora.Tests.Ads;

public class AdsManagerTests
{
    private readonly AppEnvironment _environment = TestEnvironment.Create();
    private readonly List<int> _bannerRequests = new();

    /// <summary>
    /// The manager's networks are replaced before Init, so that Init works with the fakes.
    /// </summary>
    private (AdsManager Manager, FakeAds[] Ads) Facade(int count)
    {
        var ads = Enumerable.Range(0, count).Select(i => new FakeAds(i, _bannerRequests, _environment.Loop)).ToArray();
        var manager = new AdsManager(_environment.Loop) { _ads = ads.Cast<AdsBase>().ToArray() };
        _environment.Run(manager.Init);
        return (manager, ads);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) _environment.Loop.RunFrame();
    }

    /// <summary>
    /// With three networks the fourth request wraps round to network 0; with one network, each
    /// request returns to it.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void Banner_requests_go_round_the_networks(int count, int[] expected)
    {
        var (manager, _) = Facade(count);
        foreach (var _ in expected) _environment.Run(manager.ShowBanner);
        Assert.Equal(expected, _bannerRequests);
    }

    [Fact]
    public void A_banner_failure_asks_the_next_network_one_second_later()
    {
        var (manager, ads) = Facade(3);
        ads[0].FailsBanner = true;
        _environment.Run(manager.ShowBanner);

        // 60 frames make one second here: after 59 nothing may have happened, and the next one
        // brings the retry.
        Frames(59);
        Assert.Equal(new[] { 0 }, _bannerRequests);
        Frames(1);
        Assert.Equal(new[] { 0, 1 }, _bannerRequests);
        // Network 1 did not fail, so two more seconds must bring no further request.
        Frames(120);
        Assert.Equal(new[] { 0, 1 }, _bannerRequests);
    }

    [Fact]
    public void Every_failure_gets_a_retry_of_its_own()
    {
        var (manager, ads) = Facade(3);
        ads[0].FailsBanner = true;
        _environment.Run(manager.ShowBanner);
        // Network 2 fails without having been asked, which leaves two retries waiting at once.
        // They continue the rotation with 1 and 2; a single shared retry would stop at 1.
        _environment.Run(ads[2].FailBanner);

        Frames(60);
        Assert.Equal(new[] { 0, 1, 2 }, _bannerRequests);
    }

    [Theory]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new[] { true, true, false }, 0)]
    [InlineData(new[] { false, false, false }, -1)]
    public void An_interstitial_comes_from_the_first_ready_network_only(bool[] ready, int shownBy)
    {
        var (manager, ads) = Facade(ready.Length);
        for (var i = 0; i < ready.Length; i++) ads[i].InterstitialReady = ready[i];

        _environment.Run(manager.ShowInterstitial);

        // The index of the last network questioned. For false, true, true it is 1, so network 2
        // must not be asked; with none ready it is 2, and all three are asked once.
        var asked = shownBy < 0 ? ready.Length - 1 : shownBy;
        for (var i = 0; i < ready.Length; i++)
        {
            Assert.Equal(i == shownBy ? 1 : 0, ads[i].InterstitialShows);
            // Asking a network whether it is ready may start a load there.
            Assert.Equal(i <= asked ? 1 : 0, ads[i].InterstitialChecks);
        }
    }

    [Theory]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new[] { false, false, false }, -1)]
    public void A_rewarded_video_comes_from_the_first_network_that_has_one(bool[] ready, int shownBy)
    {
        var (manager, ads) = Facade(ready.Length);
        for (var i = 0; i < ready.Length; i++) ads[i].RewardReady = ready[i];

        Assert.Equal(shownBy >= 0, manager.IsRewardReady());
        _environment.Run(manager.ShowRewardVideo);

        for (var i = 0; i < ready.Length; i++) Assert.Equal(i == shownBy ? 1 : 0, ads[i].VideoShows);
    }

    [Fact]
    public void The_events_of_every_network_reach_the_facade_until_it_is_destroyed()
    {
        var (manager, ads) = Facade(3);
        var sizes = new List<Vector2>();
        var rewards = 0;
        manager.BannerShowed += sizes.Add;
        manager.RewardAdHasBeenWatched += () => rewards++;

        ads[1].ShowedBanner(new Vector2(1080, 150));
        ads[2].Rewarded();
        Assert.Equal(new[] { new Vector2(1080, 150) }, sizes);
        Assert.Equal(1, rewards);

        // The handlers stay subscribed to the manager and the fakes go on raising events, so
        // silence from here on can only come from Destroy.
        manager.Destroy();
        ads[1].ShowedBanner(new Vector2(1080, 150));
        ads[2].Rewarded();
        _environment.Run(ads[0].FailBanner);
        // Twice the retry delay, so that a retry still pending would show up in the list.
        Frames(120);
        Assert.Single(sizes);
        Assert.Equal(1, rewards);
        Assert.Empty(_bannerRequests);
    }

    /// <summary>
    /// The density is dpi / 160, rounded, and the screen height divided by it selects 32, 50 or 90.
    /// For example, 480 dpi gives 3, 1920 / 3 = 640 selects 50, and 50 x 3 = 150; 320 dpi gives 2,
    /// 780 / 2 = 390 selects 32, and 32 x 2 = 64.
    /// </summary>
    [Theory]
    [InlineData(160, 1920, 90)]
    [InlineData(480, 1920, 150)]
    [InlineData(320, 780, 64)]
    [InlineData(400, 1920, 180)] // 2.5 rounds to the even 2, not 3
    [InlineData(160, 720, 50)]
    [InlineData(160, 400, 32)]
    public void The_banner_height_is_a_standard_height_times_the_rounded_density(float dpi, int heightPixels, int expected)
    {
        var ads = new FakeAds(0, _bannerRequests, _environment.Loop, new FixedScreen(heightPixels, dpi));
        Assert.Equal(expected, ads.BannerHeight());
    }
}
