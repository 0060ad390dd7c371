/*
 * Covers the reward part of the earn screen: a claim button when a rewarded video is ready and the
 * wait is over, otherwise a countdown or a no-reward text. The claim time is saved in the
 * preferences and starts a minute of waiting. Time comes from a manual clock that moves with the
 * frames, about 60 to a second, so tests count frames to reach a refresh. Videos are played
 * through WatchToTheEnd, after which the tests check the stars, the log and the claim time.
 */
using Plumora.Ads;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Earn;

public class RewardCounterTests
{
    private const string NoReward = "We don't have a reward for you now";

    private static string Info(TestApp app) => app.Element<Text>(ElementNames.RewardInfo).Content;

    private static bool ClaimShown(TestApp app) => app.Loop.Invoke(() => app.Element<Button>(ElementNames.RewardClaim).ActiveSelf);

    /// <summary>
    /// Settings under which a rewarded video becomes ready; tests still have to wait for
    /// IsRewardReady or for the claim button before playing it.
    /// </summary>
    private static AdNetworkSettings VideosReady()
    {
        var settings = AdNetworkSettings.Immediate(0);
        settings.Admob.RewardedFill = 1;
        return settings;
    }

    /// <summary>Plays a rewarded video to its end and closes it; its reward is on its way to the app then.</summary>
    private static void WatchToTheEnd(TestApp app, Action play)
    {
        app.Loop.Invoke(play);
        Assert.True(app.IsShown(ElementNames.AdVideo));
        app.RunUntil(() => app.Element<Text>(ElementNames.AdVideoCountdown).Content.StartsWith("Reward earned!", StringComparison.Ordinal), 3000);
        app.Tap(ElementNames.AdVideoClose);
    }

    /// <summary>
    /// The wait is 60 seconds minus the time since the claim, shown in whole seconds: 15.3 seconds
    /// ago leaves 44.7, shown as 00:44. A claim time in the future, as after the clock was set
    /// back, counts as a full minute instead of over an hour. At exactly 60 seconds the wait is
    /// over, and null stands for never claimed; both then show the no-reward text.
    /// </summary>
    [Theory]
    [InlineData(15.3, "00:44", "00:43")]
    [InlineData(-3600.5, "01:00", "00:59")]
    [InlineData(60.0, NoReward, NoReward)]
    [InlineData(null, NoReward, NoReward)]
    public void Without_a_video_ready_the_timer_shows_the_time_left_or_that_there_is_no_reward(double? claimedSecondsAgo, string atStart, string aSecondLater)
    {
        var clock = new ManualClock();
        // A negative number of seconds gives a claim time later than now; null gives 0 ticks, the
        // value for never claimed.
        var claimed = claimedSecondsAgo is { } seconds ? clock.UtcNow.Ticks - TimeSpan.FromSeconds(seconds).Ticks : 0;
        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"\",\"TimeWhenClaimed\":" + claimed + "}");
        var app = new TestApp(preferences: preferences, clock: clock).Start();

        Assert.Equal(atStart, Info(app));
        // The text refreshes once a second, so it must still be unchanged after 59 frames and
        // changed after 61.
        app.Frames(59);
        Assert.Equal(atStart, Info(app));
        app.Frames(2);
        Assert.Equal(aSecondLater, Info(app));
        Assert.True(app.Element<Text>(ElementNames.RewardInfo).ActiveSelf);
        Assert.False(ClaimShown(app));
    }

    [Fact]
    public void Never_claimed_the_button_comes_within_a_second_of_a_video_being_ready()
    {
        var app = new TestApp(adNetworks: VideosReady()).Start();
        app.RunUntil(app.Find<AdsManager>().IsRewardReady);
        // One frame more than a second, so at least one refresh has seen the ready video.
        app.Frames(61);
        Assert.True(ClaimShown(app));
        Assert.False(app.Element<Text>(ElementNames.RewardInfo).ActiveSelf);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_credits_three_stars_and_starts_a_minute_of_waiting()
    {
        var database = TestStores.New();
        var earn = new TasksApp(database, VideosReady());
        var app = earn.App;
        app.Tap(ElementNames.EarnRewardTab);
        app.RunUntil(() => ClaimShown(app));
        app.Frames(30);
        Assert.True(app.IsShown(ElementNames.RewardClaim));
        Assert.False(app.IsShown(ElementNames.TaskCard));

        // Taken before the video starts, as the lower bound for the claim time saved when the
        // reward arrives.
        var before = app.Clock.UtcNow.Ticks;
        WatchToTheEnd(app, () => app.Input.Tap(app.Element<Button>(ElementNames.RewardClaim)));
        app.RunUntil(() => earn.Lines.Contains("You have received 3 stars!"));
        var claimed = app.Data.TimeWhenClaimed;
        Assert.InRange(claimed, before, app.Clock.UtcNow.Ticks);
        Assert.Contains("\"TimeWhenClaimed\":" + claimed, earn.Preferences.GetString("version0000004"));
        Assert.False(earn.Loading);
        Assert.Equal("3", earn.Stars);
        Assert.Equal(3, TasksApp.StoredStars(database));
        Assert.Equal(1, earn.Count("Analytics event: rewardWatched"));

        app.Frames(61);
        var sinceClaim = TimeSpan.FromTicks(app.Clock.UtcNow.Ticks - claimed);
        var left = TimeSpan.ParseExact(Info(app), @"mm\:ss", null);
        Assert.False(ClaimShown(app));
        // The text can be up to a second low, since fractions are cut off, and about a second
        // high, since it may predate the latest refresh. With 1.5 seconds since the claim,
        // anything from 57.5 to 59.6 passes.
        Assert.InRange(left, TimeSpan.FromSeconds(59) - sinceClaim, TimeSpan.FromSeconds(61.1) - sinceClaim);
        // Longer frames of a tenth of a second bring the minute down to some 600 frames. The upper
        // bound below allows one refresh interval and two such frames on top of the 60 seconds.
        app.Clock.FrameTime = 0.1f;
        app.RunUntil(() => ClaimShown(app), 1000);
        var waited = TimeSpan.FromTicks(app.Clock.UtcNow.Ticks - claimed);
        Assert.InRange(waited, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(61.2));
    }

    [Fact]
    public void A_video_that_ends_while_another_screen_is_shown_is_not_credited()
    {
        var database = TestStores.New();
        var earn = new TasksApp(database, VideosReady());
        var app = earn.App;
        var ads = app.Find<AdsManager>();
        app.Tap(ElementNames.FollowersTab);
        app.RunUntil(ads.IsRewardReady);
        // Called on the ads manager directly, because the claim button belongs to the earn screen
        // and the followers screen is showing.
        WatchToTheEnd(app, ads.ShowRewardVideo);
        // Once the next video is ready the first is fully over, and Settle then leaves time for a
        // wrong credit to show up.
        app.RunUntil(ads.IsRewardReady);
        earn.Settle();
        Assert.Equal(0, app.Data.TimeWhenClaimed);
        Assert.DoesNotContain("You have received 3 stars!", earn.Lines);
        Assert.Equal(0, TasksApp.StoredStars(database));
    }

    [Fact]
    public void A_store_error_while_crediting_a_reward_takes_the_loading_down_and_tells_the_user()
    {
        var database = TestStores.New();
        var earn = new TasksApp(database, VideosReady());
        var app = earn.App;
        var ads = app.Find<AdsManager>();
        app.RunUntil(ads.IsRewardReady);
        // Closed only after the app has started and a video is ready, so the crediting is what
        // fails.
        database.Close();
        WatchToTheEnd(app, ads.ShowRewardVideo);
        app.RunUntil(() => earn.Lines.Contains("Something went wrong, please check your internet connection!"));
        Assert.False(earn.Loading);
        Assert.Contains(earn.Lines, l => l.StartsWith("Unhandled error in OnRewardFinished", StringComparison.Ordinal));
        Assert.DoesNotContain("You have received 3 stars!", earn.Lines);
        // The claim time is set even though no stars were credited, so the minute of waiting
        // applies after a failure too.
        Assert.NotEqual(0, app.Data.TimeWhenClaimed);
    }
}
