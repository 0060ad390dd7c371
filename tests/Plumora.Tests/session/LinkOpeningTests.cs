/*
 * Exercises how links reach the browser, both from task cards and from the settings screen,
 * through a simulated app whose browser records what it was asked to open. Each test seeds a
 * document database, starts an app over it, taps a button and then compares three places: the
 * opened links, the toasts and the stored stars or likes. The browser's `Answer` stands for the
 * result of opening, so it has to be set before the tap it should affect. Task tests go through
 * the `TasksApp` helper, where a tap must be followed by a return to the app before anything is
 * confirmed.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Store;
using Plumora.Session;
using Plumora.Tests.Screens;
using Plumora.Tests.Screens.Earn;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Session;

public class LinkOpeningTests
{
    /// <summary>
    /// Built by the same method the app uses, so the tests check which message is shown and not its
    /// wording.
    /// </summary>
    private static readonly string NoTikTok = LinkOpener.CouldNotOpen(LinkOpener.TIKTOK);

    /// <summary>
    /// Seeds a single order by mallory with 5 likes left, which makes the tapped card predictable.
    /// The database is handed back because the app's own view is not enough to prove what was
    /// stored.
    /// </summary>
    private static TasksApp OneLikeTask(string link, out IDocumentDatabase database)
    {
        database = TestStores.New();
        TasksApp.SeedLikes(database, ("mallory", link, 5));
        return new TasksApp(database);
    }

    private static IReadOnlyList<string> Toasts(TestApp app) => app.Find<ToastLayer>().Messages;

    [Theory]
    [InlineData("http://www.tiktok.com/@mallory/video/1", "https://www.tiktok.com/@mallory/video/1")]
    [InlineData("www.tiktok.com/@mallory/video/1", "https://www.tiktok.com/@mallory/video/1")]
    [InlineData("tiktok.com/@mallory/video/1", "https://tiktok.com/@mallory/video/1")]
    [InlineData("http://m.tiktok.com/@mallory/video/1", "https://m.tiktok.com/@mallory/video/1")]
    [InlineData("HTTP://VM.TIKTOK.COM/ZMabc/", "https://vm.tiktok.com/ZMabc/")]
    [InlineData("https://www.tiktok.com/@mallory/video/1?lang=en#comments", "https://www.tiktok.com/@mallory/video/1")]
    public void A_link_an_older_copy_stored_opens_as_https_and_its_task_is_delivered(string stored, string opened)
    {
        var earn = OneLikeTask(stored, out var database);
        earn.Confirm();
        Assert.Equal(new[] { opened }, earn.App.Browser.Opened);
        Assert.Equal(1, TasksApp.StoredStars(database));
        // One delivered like takes the seeded 5 down to 4. The order is still found under mallory,
        // although the link was stored in another form than the one opened.
        Assert.Equal(4L, TasksApp.StoredOrders(database, StoreLayout.LikeTasks)["mallory"]["LikesLeft"]);
    }

    /// <summary>
    /// Marks the rows in which the browser must stay untouched. It is a constant because attribute
    /// arguments have to be.
    /// </summary>
    private const string NotOpened = "";

    /// <summary>What older copies may have stored: a name or a link that would lead to another page of the site.</summary>
    [Theory]
    [InlineData("follow", "../../etc/passwd", "https://www.tiktok.com/@..%2F..%2Fetc%2Fpasswd")]
    [InlineData("follow", "..", "https://www.tiktok.com/@..")]
    [InlineData("follow", "a/b", "https://www.tiktok.com/@a%2Fb")]
    [InlineData("follow", "a\\..\\..\\b", "https://www.tiktok.com/@a%5C..%5C..%5Cb")]
    [InlineData("follow", "50%off?x=1#y", "https://www.tiktok.com/@50%25off%3Fx%3D1%23y")]
    [InlineData("follow", "Alice.Dance", "https://www.tiktok.com/@alice.dance")]
    [InlineData("like", "https://www.tiktok.com/@x/video/1/../../../../etc/passwd", NotOpened)]
    [InlineData("like", "https://www.tiktok.com/@x/../etc/passwd/video/1", NotOpened)]
    [InlineData("like", "https://www.tiktok.com/@x\\..\\..\\etc/video/1", NotOpened)]
    [InlineData("like", "https://www.tiktok.com/@x/video/1/extra", NotOpened)]
    [InlineData("like", "https://vm.tiktok.com/ZMabc/../../etc/passwd", NotOpened)]
    [InlineData("like", "https://www.tiktok.com/@a%2F..%2F..%2Fetc/video/1", "https://www.tiktok.com/@a%2F..%2F..%2Fetc/video/1")]
    public void A_stored_name_or_link_opens_its_own_page_of_the_site_or_nothing(string kind, string stored, string opened)
    {
        var database = TestStores.New();
        // A follow row puts the text in the creator's name, from which the link is built. A like
        // row puts it in the link itself, under a harmless creator, so only the link can cause a
        // refusal.
        if (kind == "follow") TasksApp.SeedFollows(database, (stored, 5));
        else TasksApp.SeedLikes(database, ("mallory", stored, 5));
        var earn = new TasksApp(database);

        earn.App.Tap(ElementNames.TaskAction);
        earn.App.Frames(5);

        Assert.Equal(opened == NotOpened ? [] : [opened], earn.App.Browser.Opened);
        if (opened == NotOpened) Assert.Contains("This task's link is not a TikTok link, skipping it.", Toasts(earn.App));
    }

    [Fact]
    public void A_creator_stored_with_an_at_sign_is_shown_with_one_and_followed_on_a_working_link()
    {
        var database = TestStores.New();
        TasksApp.SeedFollows(database, ("@alice.tt", 5));
        var earn = new TasksApp(database);
        Assert.Equal("@alice.tt", earn.Creator);
        earn.Confirm();
        Assert.Equal(new[] { "https://www.tiktok.com/@alice.tt" }, earn.App.Browser.Opened);
    }

    [Fact]
    public void A_link_that_did_not_open_says_so_and_the_next_return_confirms_nothing()
    {
        var earn = OneLikeTask("https://www.tiktok.com/@mallory/video/1", out var database);
        var app = earn.App;
        app.Browser.Answer = Task.FromResult(false);

        app.Tap(ElementNames.TaskAction);
        Assert.Equal(new[] { NoTikTok }, Toasts(app));
        // Coming back normally confirms the task. After a failed opening there is nothing to
        // confirm, so this return must leave the stars at 0 and the same card in place.
        earn.ComeBack();
        earn.Settle();
        Assert.DoesNotContain("Success", earn.Lines);
        Assert.False(earn.Loading);
        Assert.Equal("@mallory", earn.Creator);
        Assert.Equal(0, TasksApp.StoredStars(database));

        // The same task is then completed with a working browser, which shows that the failure did
        // not use it up or block the screen.
        app.Browser.Answer = Task.FromResult(true);
        earn.Confirm();
        Assert.Equal("1", earn.Stars);
    }

    [Fact]
    public void An_opener_that_fails_while_the_return_is_being_confirmed_takes_the_task_back()
    {
        var earn = OneLikeTask("https://www.tiktok.com/@mallory/video/1", out var database);
        var app = earn.App;
        // The unfinished task keeps the opening pending until the test decides. Running
        // continuations asynchronously keeps `SetResult` from executing the app's waiting code
        // inside the test's own call.
        var opener = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Browser.Answer = opener.Task;

        app.Tap(ElementNames.TaskAction);
        // The order matters: the return comes first and starts the confirmation, and only then
        // does the opener report failure. `Loading` being true in between proves that the
        // confirmation was really under way.
        earn.ComeBack();
        app.Frames(10);
        Assert.True(earn.Loading);
        opener.SetResult(false);
        earn.Settle();
        Assert.Contains(NoTikTok, Toasts(app));
        Assert.DoesNotContain("Success", earn.Lines);
        Assert.False(earn.Loading);
        Assert.Equal("@mallory", earn.Creator);
        Assert.Equal(0, TasksApp.StoredStars(database));
        // Still the seeded 5: a withdrawn confirmation must not cost the creator a like.
        Assert.Equal(5L, TasksApp.StoredOrders(database, StoreLayout.LikeTasks)["mallory"]["LikesLeft"]);
    }

    /// <summary>
    /// Two buttons lead to Instagram, but only the bonus one can pay stars. All rows run the same
    /// checks, so a plain link is also shown to earn nothing.
    /// </summary>
    [Theory]
    [InlineData(ElementNames.SettingsInstagramButton, LinkOpener.INSTAGRAM)]
    [InlineData(ElementNames.SettingsTelegramButton, LinkOpener.TELEGRAM)]
    [InlineData(ElementNames.SettingsRateButton, LinkOpener.STORE_PAGE)]
    [InlineData(ElementNames.SettingsInstaBonusButton, LinkOpener.INSTAGRAM)]
    public void A_settings_link_that_did_not_open_says_so_and_earns_nothing(string button, string what)
    {
        var database = TestStores.New();
        var maria = SignedInApp.Start(database, "maria", "9f3c0000000000000000000000000000");
        maria.TapAndSettle(ElementNames.SettingsTab);
        maria.Browser.Answer = Task.FromResult(false);

        maria.Tap(button);
        maria.Frames(30);
        Assert.Equal(new[] { LinkOpener.CouldNotOpen(what) }, Toasts(maria));
        Assert.Single(maria.Browser.Opened);
        // The bonus button has to remain, together with `InstaFollowed` being false, so that the
        // user can try again after the failure.
        Assert.True(maria.IsShown(ElementNames.SettingsInstaBonusButton));
        Assert.False(maria.Data.UserData!.InstaFollowed);
        Assert.Equal(0, maria.LocalStars());
        Assert.Equal(0, maria.StoredStars());
        Assert.DoesNotContain("Analytics event: OpenedInstaLink", maria.Log.Lines);
    }
}
