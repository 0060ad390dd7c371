/*
 * Covers the reward panel's timer and the crediting of a watched video. The timer tests plant a
 * claim time in the saved preferences before the app starts, using a manual clock. The others
 * raise the finished-video event on AdsManager without playing an ad, then follow the result
 * through the claim time, the log and the stored balance.
 */
using Plumora.Ads;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Tests.Support;

namespace Plumora.Tests.Screens;

public class RewardTests
{
    private const string NoReward = "We don't have a reward for you now";

    private static string Info(TestApp app) => app.Element<Text>("RewardInfo").Content;

    /// <summary>
    /// The wait lasts 60 seconds and fractions are dropped: claimed 15.3 seconds ago, 44.7 remain,
    /// shown as 00:44. A claim time in the future, as after the clock was set back, is held to one
    /// minute: 3660.5 seconds would remain, yet 01:00 is shown. At 60 seconds, or with no claim at
    /// all, nothing is left to count.
    /// </summary>
    [Theory]
    [InlineData(15.3, "00:44", "00:43")]
    [InlineData(-3600.5, "01:00", "00:59")]
    [InlineData(60.0, NoReward, NoReward)]
    [InlineData(null, NoReward, NoReward)]
    public void Without_a_video_ready_the_timer_shows_the_time_left_or_that_there_is_no_reward(double? claimedSecondsAgo, string atStart, string aSecondLater)
    {
        var clock = new ManualClock();
        var claimed = claimedSecondsAgo is { } seconds ? clock.UtcNow.Ticks - TimeSpan.FromSeconds(seconds).Ticks : 0;
        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"\",\"TimeWhenClaimed\":" + claimed + "}");
        var app = new TestApp(preferences: preferences, clock: clock).Start();

        Assert.Equal(atStart, Info(app));
        // The text must still be unchanged after 59 frames and have moved on after 61, which
        // places the step at about the sixtieth.
        app.Frames(59);
        Assert.Equal(atStart, Info(app));
        app.Frames(2);
        Assert.Equal(aSecondLater, Info(app));
        Assert.True(app.Element<Text>("RewardInfo").ActiveSelf);
        Assert.False(app.Element<Button>("RewardClaim").ActiveSelf);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_credits_three_stars_and_starts_the_waiting_time()
    {
        var database = TestStores.New();
        var earn = new EarnScreenApp(database);
        var app = earn.App;
        app.Tap("EarnRewardTab");
        app.Frames(30);
        Assert.True(app.IsShown("RewardInfo"));
        Assert.False(app.IsShown("TaskCard"));

        var claimedAt = app.Clock.UtcNow.Ticks;
        app.Loop.Invoke(() => app.Find<AdsManager>().RaiseForTests(default));
        // Checked before more frames are run here: the claim time is set and saved as soon as the
        // event is handled, while the stars follow later.
        Assert.Equal(claimedAt, app.Data.TimeWhenClaimed);
        Assert.Contains("\"TimeWhenClaimed\":" + claimedAt, earn.Preferences.GetString("version0000004"));
        app.RunUntil(() => earn.Lines.Contains("You have received 3 stars!"));

        Assert.False(earn.Loading);
        Assert.Equal("3", earn.Stars);
        Assert.Equal(3, EarnScreenApp.StoredStars(database));
        Assert.Contains("Analytics event: rewardWatched", earn.Lines);
        // The label catches up some frames after the claim, so a little of the minute may already
        // be gone; hence the range from 58 to 60 seconds.
        app.RunUntil(() => Info(app) != NoReward);
        var left = TimeSpan.ParseExact(Info(app), @"mm\:ss", null);
        Assert.InRange(left, TimeSpan.FromSeconds(58), TimeSpan.FromSeconds(60));
    }

    [Fact]
    public void A_video_that_ends_while_another_screen_is_shown_is_not_credited()
    {
        var database = TestStores.New();
        var earn = new EarnScreenApp(database);
        var app = earn.App;
        app.Tap("FollowersTab");
        app.Frames(30);
        app.Loop.Invoke(() => app.Find<AdsManager>().RaiseForTests(default));
        earn.Settle();
        // Zero means that the waiting time has not started either, so the ignored video costs the
        // user nothing.
        Assert.Equal(0, app.Data.TimeWhenClaimed);
        Assert.DoesNotContain("You have received 3 stars!", earn.Lines);
        Assert.Equal(0, EarnScreenApp.StoredStars(database));
    }

    [Fact]
    public void A_store_error_while_crediting_a_reward_takes_the_loading_down_and_tells_the_user()
    {
        var database = TestStores.New();
        var earn = new EarnScreenApp(database);
        var app = earn.App;
        // Closed only after sign-in, so that the crediting is the step that fails.
        database.Close();
        app.Loop.Invoke(() => app.Find<AdsManager>().RaiseForTests(default));
        Assert.True(earn.Loading);
        app.RunUntil(() => earn.Lines.Contains("Something went wrong, please check your internet connection!"));
        Assert.False(earn.Loading);
        Assert.Contains(earn.Lines, l => l.StartsWith("Unhandled error in OnRewardFinished"));
        Assert.DoesNotContain("You have received 3 stars!", earn.Lines);
        // The claim time was set before the store was asked, and the failure does not take it
        // back, so the waiting time runs although no stars were credited.
        Assert.NotEqual(0, app.Data.TimeWhenClaimed);
    }
}
