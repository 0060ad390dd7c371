/*
 * Walks the earn screen through a task's life: the card, opening the link, returning to be
 * credited, skipping, refusal and failure. Most tests seed orders, build a TasksApp and then
 * compare three things: the screen, the log lines and the stored orders and stars. A confirmation
 * needs a tap on the action followed by a return of focus to this screen, and it is credited about
 * half a second later. Checks that nothing happened call Settle first, so late database work would
 * have had time to appear.
 */
using System.Globalization;
using Plumora.Ads;
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Earn;
using Plumora.Shell;
using Plumora.Tests.Server;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Earn;

public class TasksStateTests
{
    private const string Profile = "https://www.tiktok.com/@";

    /// <summary>
    /// A link that passes the TikTok check, different for each creator, so the opened link tells
    /// whose task was on the card.
    /// </summary>
    private static string Video(string creator) => Profile + creator + "/video/7301";

    /// <summary>
    /// Two creators with five actions left each, so a next card exists after the first. Which one
    /// comes first is not assumed: tests read it from Creator.
    /// </summary>
    private static TasksApp WithTwoOrders(TaskType kind, out IDocumentDatabase database)
    {
        database = TestStores.New();
        if (kind == TaskType.Like) TasksApp.SeedLikes(database, ("alice", Video("alice"), 5), ("carol", Video("carol"), 5));
        else TasksApp.SeedFollows(database, ("alice", 5), ("carol", 5));
        return new TasksApp(database);
    }

    /// <summary>
    /// The short form drops the scheme and www, keeps the start and the last eight digits of the
    /// video number, and puts an ellipsis between, so two videos of one creator can still be told
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(TaskType.Like)]
    [InlineData(TaskType.Follow)]
    public void A_like_card_shows_which_video_by_a_short_form_of_its_link_and_a_follow_card_shows_none(TaskType kind)
    {
        var database = TestStores.New();
        if (kind == TaskType.Like) TasksApp.SeedLikes(database, ("alice", "https://www.tiktok.com/@alice/video/7301234567890123456", 5));
        else TasksApp.SeedFollows(database, ("alice", 5));
        var app = new TasksApp(database).App;

        var video = app.Element<Text>(ElementNames.TaskVideo);

        Assert.True(app.IsShown(ElementNames.TaskCard));
        Assert.Equal(kind == TaskType.Like ? "tiktok.com/@alice/v…90123456" : "", video.Content);
        // Compares the drawn text areas, since a long link could run into the creator's name or
        // the tip while every content check still passes.
        Assert.False(Ink.Overlap(Ink.Of(video), Ink.Of(app.Element<Text>(ElementNames.TaskCreator))));
        Assert.False(Ink.Overlap(Ink.Of(video), Ink.Of(app.Element<Text>(ElementNames.TaskTip))));
    }

    /// <summary>
    /// A like pays one star and a follow two; either takes one off the order, from 5 to 4.
    /// </summary>
    [Theory]
    [InlineData(TaskType.Like, Pictures.Heart, "Like +1", 1, "taskCompletedLike", StoreLayout.LikeTasks, "LikesLeft")]
    [InlineData(TaskType.Follow, Pictures.PersonPlus, "Follow +2", 2, "taskCompletedFollow", StoreLayout.FollowTasks, "FollowersLeft")]
    public void Coming_back_after_the_action_credits_the_task_half_a_second_later_and_shows_the_next(
        TaskType kind, string picture, string caption, int stars, string analyticsEvent, string collection, string left)
    {
        var earn = WithTwoOrders(kind, out var database);
        var app = earn.App;
        // Drops the leading at sign, because stored orders and links are built from the bare name.
        var first = earn.Creator[1..];
        Assert.True(app.IsShown(ElementNames.TaskCard));
        Assert.Equal(caption, earn.Caption);
        Assert.Equal(picture, app.Element<Image>(ElementNames.TaskPicture).Picture);
        Assert.Equal("0", earn.Stars);

        app.Tap(ElementNames.TaskAction);
        Assert.Equal(new[] { kind == TaskType.Like ? Video(first) : Profile + first }, app.Browser.Opened);
        earn.ComeBack();
        // One frame short of half a second: the wheel is already up but the credit must not have
        // come yet.
        app.Frames(29);
        Assert.True(earn.Loading);
        Assert.DoesNotContain("Success", earn.Lines);

        app.RunUntil(() => earn.Lines.Contains("Success"));
        // Read as soon as Success is logged, while the star animation is still running; the 40
        // frames after it let the animation end and the next card arrive.
        var starsView = app.Find<StateSwitcher>().State<TasksState>()._starsViewAnimation;
        Assert.Equal("starsView", starsView.Playing);
        app.Frames(40);
        Assert.Null(starsView.Playing);
        Assert.Equal(stars.ToString(CultureInfo.InvariantCulture), earn.Stars);
        Assert.Contains("Analytics event: " + analyticsEvent, earn.Lines);
        Assert.False(earn.Loading);
        Assert.True(app.IsShown(ElementNames.TaskCard));
        Assert.NotEqual("@" + first, earn.Creator);
        Assert.Equal(stars, TasksApp.StoredStars(database));
        var stored = TasksApp.StoredOrders(database, collection);
        Assert.Equal(4L, stored[first][left]);
        // The order now on the card must be untouched, which shows the credit went to the task
        // that was opened and not to the one shown next.
        Assert.Equal(5L, stored[earn.Creator[1..]][left]);
    }

    /// <summary>
    /// Three incomplete rounds in a row: a return without a tap, a tap after which the app stays
    /// away, and a return once another tab is open. Loading is checked right after each step and
    /// Success, stars and card at the end, after time to settle.
    /// </summary>
    [Fact]
    public void Only_a_return_to_the_earn_screen_after_the_action_confirms_anything()
    {
        var earn = WithTwoOrders(TaskType.Like, out _);
        var app = earn.App;
        var first = earn.Creator;

        earn.ComeBack();
        Assert.False(earn.Loading);
        earn.Settle();
        app.Tap(ElementNames.TaskAction);
        app.Loop.SetFocus(false);
        Assert.False(earn.Loading);
        earn.Settle();
        app.Tap(ElementNames.FollowersTab);
        app.Loop.SetFocus(true);
        Assert.False(earn.Loading);
        earn.Settle();

        Assert.DoesNotContain("Success", earn.Lines);
        Assert.False(earn.Loading);
        Assert.Equal("0", earn.Stars);
        Assert.Equal(first, earn.Creator);
    }

    [Fact]
    public void A_second_return_while_the_first_is_being_confirmed_is_ignored()
    {
        var earn = WithTwoOrders(TaskType.Like, out var database);
        var app = earn.App;
        app.Tap(ElementNames.TaskAction);
        earn.ComeBack();
        // Ten frames fall inside the half-second delay, so the second return arrives while the
        // first confirmation is still pending.
        app.Frames(10);
        earn.ComeBack();
        app.RunUntil(() => earn.Lines.Contains("Success"));
        // Time for a second credit to come through; without it the counts of one could pass too
        // early.
        earn.Settle();
        Assert.Equal(1, earn.Count("Success"));
        Assert.Equal(1, earn.Count("Analytics event: taskCompletedLike"));
        Assert.Equal("1", earn.Stars);
        Assert.Equal(1, TasksApp.StoredStars(database));
    }

    [Fact]
    public void A_skip_shows_the_next_task_at_once_without_a_hint_or_credit_until_none_is_left()
    {
        var earn = WithTwoOrders(TaskType.Like, out var database);
        var app = earn.App;
        var first = earn.Creator;

        app.Tap(ElementNames.TaskSkip);
        // Far fewer than the 30 frames a confirmation waits, so a skip that went through that
        // delay would fail here.
        app.Frames(7);
        Assert.NotEqual(first, earn.Creator);
        app.Frames(20);
        Assert.True(app.IsShown(ElementNames.TaskCard));
        Assert.False(app.IsShown(ElementNames.EarnNoTasks));

        // With two orders seeded, the second skip uses up the last one and the empty text replaces
        // the card.
        app.Tap(ElementNames.TaskSkip);
        app.Frames(30);
        Assert.False(app.IsShown(ElementNames.TaskCard));
        Assert.True(app.IsShown(ElementNames.EarnNoTasks));
        Assert.Empty(app.Find<ToastLayer>().Messages);
        Assert.Empty(app.Browser.Opened);
        Assert.Equal("0", earn.Stars);
        Assert.Equal(0, TasksApp.StoredStars(database));
        // Skipping takes nothing off an order: both still have all five likes left.
        Assert.All(TasksApp.StoredOrders(database, StoreLayout.LikeTasks).Values, o => Assert.Equal(5L, o["LikesLeft"]));
    }

    /// <summary>
    /// The store does hold an order, but it is the user's own, and a user is not offered their own
    /// orders.
    /// </summary>
    [Fact]
    public void Without_orders_of_other_users_the_card_is_hidden_and_the_screen_says_why()
    {
        var database = TestStores.New();
        TasksApp.SeedLikes(database, (TasksApp.UserName, Video(TasksApp.UserName), 5));
        var earn = new TasksApp(database);
        Assert.False(earn.App.IsShown(ElementNames.TaskCard));
        Assert.True(earn.App.IsShown(ElementNames.EarnNoTasksText));
        Assert.Equal("No tasks right now. New orders from other users show up here.",
            earn.App.Element<Text>(ElementNames.EarnNoTasksText).Content);
    }

    /// <summary>
    /// Rows that resemble a TikTok link but must not pass: the name as the start of a longer host,
    /// the name before an at sign where the real host follows, a host merely ending in the name, a
    /// file path, and a proper link with an extra argument after a space.
    /// </summary>
    [Theory]
    [InlineData("https://tiktok.com.evil.example/@mallory/video/1")]
    [InlineData("https://www.tiktok.com@evil.example/@mallory/video/1")]
    [InlineData("https://eviltiktok.com/@mallory/video/1")]
    [InlineData("file:///home/bob/.ssh/id_rsa")]
    [InlineData("https://www.tiktok.com/@mallory/video/1 --new-window")]
    public void A_task_whose_link_is_not_a_tiktok_link_is_refused_and_skipped(string link)
    {
        var database = TestStores.New();
        TasksApp.SeedLikes(database, ("mallory", link, 5));
        var earn = new TasksApp(database);
        var app = earn.App;
        Assert.Equal("@mallory", earn.Creator);

        app.Tap(ElementNames.TaskAction);
        // A return after the refused tap must not confirm anything either; the task has been
        // skipped without the browser opening.
        earn.ComeBack();
        earn.Settle();
        Assert.Empty(app.Browser.Opened);
        Assert.Equal(new[] { "This task's link is not a TikTok link, skipping it." }, app.Find<ToastLayer>().Messages);
        Assert.True(app.IsShown(ElementNames.EarnNoTasks));
        Assert.False(app.IsShown(ElementNames.TaskCard));
        Assert.DoesNotContain("Success", earn.Lines);
    }

    [Fact]
    public void A_store_error_during_a_confirmation_takes_the_loading_down_tells_the_user_and_keeps_the_task()
    {
        var earn = WithTwoOrders(TaskType.Follow, out var database);
        var app = earn.App;
        var first = earn.Creator;
        // Closed once the card is up, so the screen has a task to keep and the confirmation is
        // what meets the error.
        database.Close();

        // Success will not appear here, so Confirm is given the error text to wait for.
        earn.Confirm("Something went wrong, please check your internet connection!");
        Assert.False(earn.Loading);
        Assert.Contains(earn.Lines, l => l.StartsWith("Unhandled error in OnFocusChanged", StringComparison.Ordinal));
        Assert.DoesNotContain("Success", earn.Lines);
        Assert.True(app.IsShown(ElementNames.TaskCard));
        Assert.Equal(first, earn.Creator);
        Assert.Equal("0", earn.Stars);
    }

    /// <summary>
    /// Two apps run in turn with the same device id but different user names, against a service
    /// that keeps the data. The second is offered alice's task again, yet the confirmation is
    /// answered with the already-credited hint, not with a credit or a connection error.
    /// </summary>
    [Fact]
    public async Task A_task_the_device_earned_before_under_another_name_is_told_so_through_the_service_and_left_behind()
    {
        await using var service = await ServicePhones.StartAsync();
        TasksApp.SeedFollows(service.Backend, ("alice", 5));
        var (database, device) = service.Device();
        // Confirm waits for Success, so the first credit is in place before the renamed app
        // starts: two stars, and four followers left on the order.
        new TasksApp(database, deviceId: device).Confirm();

        var renamed = new TasksApp(database, userName: "bob2", deviceId: device);
        Assert.Equal("@alice", renamed.Creator);
        renamed.Confirm(TasksState.ALREADY_CREDITED);

        Assert.DoesNotContain("Success", renamed.Lines);
        Assert.DoesNotContain(Hint.CONNECTION_PROBLEM, renamed.Lines);
        Assert.False(renamed.Loading);
        // Either outcome is accepted, a hidden card or another creator's task, as long as alice's
        // is no longer on show.
        Assert.False(renamed.App.IsShown(ElementNames.TaskCard) && renamed.Creator == "@alice");
        // The two stars are those earned under the first name. The order also stays at 4 where a
        // second credit would have made it 3.
        Assert.Equal("2", renamed.Stars);
        Assert.Equal(4L, TasksApp.StoredOrders(service.Backend, StoreLayout.FollowTasks)["alice"]["FollowersLeft"]);
    }

    [Fact]
    public void An_interstitial_follows_every_second_confirmed_task_of_a_run()
    {
        var database = TestStores.New();
        // Five orders for four confirmations, so a task is still on the card after the last one.
        TasksApp.SeedLikes(database, Enumerable.Range(1, 5).Select(i => ("creator" + i, Video("creator" + i), 5)).ToArray());
        var ads = AdNetworkSettings.Immediate(0);
        ads.Admob.InterstitialFill = 1;
        var earn = new TasksApp(database, ads);
        var app = earn.App;

        var shown = new List<bool>();
        for (var task = 1; task <= 4; task++)
        {
            earn.Confirm();
            shown.Add(app.IsShown(ElementNames.AdInterstitial));
            if (!shown[^1]) continue;
            // The ad gets a little over two seconds before its close button is tapped. Waiting for
            // the next ad to be ready matters as well, or the fourth task could find none to show
            // and break the pattern.
            app.Frames(130);
            app.Tap(ElementNames.AdInterstitialClose);
            app.RunUntil(() => app.Find<AdmobManager>().IsInterstitialReady());
        }
        Assert.Equal(new[] { false, true, false, true }, shown);
        Assert.Equal("4", earn.Stars);
    }

    [Fact]
    public void The_tutorial_opens_from_its_button_closes_from_its_own_and_is_gone_whenever_the_screen_comes_back()
    {
        var earn = new TasksApp(TestStores.New());
        var app = earn.App;
        Assert.False(app.IsShown(ElementNames.EarnTutorial));
        app.Tap(ElementNames.EarnTutorialButton);
        app.Frames(20);
        Assert.True(app.IsShown(ElementNames.EarnTutorialLine(4)));
        app.Tap(ElementNames.EarnTutorialClose);
        app.Frames(20);
        Assert.False(app.IsShown(ElementNames.EarnTutorial));

        app.Tap(ElementNames.EarnTutorialButton);
        app.Frames(20);
        // Leaves the screen with the tutorial still open, unlike the first half, which closes it
        // by its button.
        app.Tap(ElementNames.FollowersTab);
        app.Frames(20);
        app.Tap(ElementNames.EarnTab);
        // Just two frames after the return the tutorial must be fully transparent, so a fade-out
        // still in progress would fail.
        app.Frames(2);
        Assert.Equal(0, app.Element<UiElement>(ElementNames.EarnTutorial).CanvasGroup!.Alpha);
    }
}
