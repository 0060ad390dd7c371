/*
 * Raises toasts in a running app and compares their rectangles with the controls and texts around
 * them. The tests bring the app to a screen, let a message come up, and hand over to two shared
 * checks: one for being on top and opaque, one for covering none of the named controls. Some
 * messages come from a direct Hint call, others from the app's own flow, such as a confirmed task,
 * a placed order or a claimed reward. The toast's rectangle is read straight after a canvas
 * layout, and the rectangles it is compared with are read after that same layout.
 */
using Plumora.Exchange.Rules;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Shell;
using Plumora.Tests.Screens;
using Plumora.Tests.Screens.Earn;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Scene;

public class HintTests
{
    private const string Note = "Something to read";

    private static TestApp SignedIn(bool tallBanner) => BannerApp.Start(tallBanner);

    /// <summary>
    /// Runs a layout before reading, so the rectangle reflects the message now shown and whatever
    /// was switched on or off since. Callers that go on to read other rectangles rely on this
    /// layout too.
    /// </summary>
    private static Rect Toast(TestApp app)
    {
        app.App.Canvas.Layout();
        return app.Element<UiElement>(ElementNames.Toast).WorldRect;
    }

    /// <summary>The toast is up, drawn after (so above) everything else, and not see-through.</summary>
    private static void AssertOnTopAndOpaque(TestApp app, string message)
    {
        Assert.Equal(message, app.Find<ToastLayer>().Current);
        var pill = app.Element<Image>(ElementNames.Toast);
        var drawn = app.App.Canvas.SelfAndDescendants().ToList();
        // The descendants are taken in draw order. Second to last leaves room for exactly one
        // element after the pill: with 40 elements, the pill has to be at index 38.
        Assert.Equal(drawn.Count - 2, drawn.IndexOf(pill));
        Assert.Equal(255, pill.Color.A);
        // An opaque colour is not enough on its own, because the effective alpha can still be
        // lower, so both are checked.
        Assert.Equal(1f, pill.EffectiveAlpha);
    }

    private static void AssertClearOf(TestApp app, params string[] controls)
    {
        var toast = Toast(app);
        Assert.All(controls, name =>
        {
            var control = app.Element<UiElement>(name);
            // A control that is not active would pass the overlap check without proving anything,
            // so it has to be up first.
            Assert.True(control.ActiveInHierarchy, name + " is not up");
            Assert.False(Ink.Overlap(toast, control.WorldRect), $"The toast covers {name}");
        });
    }

    private static void Say(TestApp app, string message)
    {
        // The hint is raised on the app loop, and two frames then let the toast come up before
        // anything is measured.
        app.Loop.Invoke(() => Hint.ShowHint(message));
        app.Frames(2);
    }

    /// <summary>
    /// Each row holds a tab, the controls on it that must stay uncovered, and whether the tall
    /// banner is on. The banner rows repeat the plain ones with the banner itself added to the
    /// list.
    /// </summary>
    public static TheoryData<string, string[], bool> Screens() => new()
    {
        { ElementNames.EarnTab, [ElementNames.TaskSkip, ElementNames.TaskAction], false },
        { ElementNames.EarnTab, [ElementNames.TaskSkip, ElementNames.TaskAction, ElementNames.AdBanner], true },
        { ElementNames.FollowersTab, [ElementNames.FollowersPack(200), ElementNames.FollowersPack(400)], false },
        { ElementNames.FollowersTab, [ElementNames.FollowersPack(200), ElementNames.FollowersPack(400), ElementNames.AdBanner], true },
        { ElementNames.SettingsTab, [ElementNames.SettingsLogOutButton, ElementNames.SettingsInstaBonusButton], false },
        { ElementNames.SettingsTab, [ElementNames.SettingsLogOutButton, ElementNames.SettingsInstaBonusButton, ElementNames.AdBanner], true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_toast_sits_clear_of_the_controls_a_user_taps_next_and_of_the_menu(string tab, string[] controls, bool tallBanner)
    {
        var app = SignedIn(tallBanner);
        app.TapAndSettle(tab);

        Say(app, Note);

        AssertOnTopAndOpaque(app, Note);
        // Two menu tabs join the controls of the row, so the menu is checked on each of these
        // screens as well.
        AssertClearOf(app, [.. controls, ElementNames.EarnTab, ElementNames.SettingsTab]);
    }

    [Fact]
    public void A_toast_that_a_control_comes_up_under_moves_clear_of_it()
    {
        var app = SignedIn(tallBanner: false);
        app.TapAndSettle(ElementNames.SettingsTab);
        // The toast goes up before the share sheet, so it first settles without the sheet's
        // buttons in its way. The message is compared again at the end to show that the toast
        // moved rather than went away.
        Say(app, Note);
        app.Tap(ElementNames.SettingsShareButton);
        app.Frames(2);

        AssertClearOf(app, ElementNames.ShareSheetCopy, ElementNames.ShareSheetClose);
        Assert.Equal(Note, app.Find<ToastLayer>().Current);
    }

    [Fact]
    public void A_long_toast_wraps_inside_its_pill_which_grows_with_it_stays_longer_and_covers_no_control()
    {
        const string Long = "Your settings can't be read from /home/maria/.config/plumora/profiles/default.json: it is a folder. This window keeps them until it closes.";
        var app = SignedIn(tallBanner: true);
        app.TapAndSettle(ElementNames.SettingsTab);

        Say(app, Long);

        var pill = Toast(app);
        var text = Ink.Of(app.Element<Text>("ToastText"));
        Assert.True(Ink.Lines(app.Element<Text>("ToastText")) >= 3, "The message should take several lines");
        // Compares the upper and lower edges strictly, so text that only touches the edge of the
        // pill fails too.
        Assert.True(pill.Y < text.Y && text.Max.Y < pill.Max.Y, $"The text {text} spills out of its pill {pill}");
        AssertClearOf(app, ElementNames.SettingsLogOutButton, ElementNames.SettingsInstaBonusButton, ElementNames.AdBanner, ElementNames.SettingsTab);
        // The long message has to be up still after 300 more frames.
        app.Frames(60 * 5);
        Assert.Equal(Long, app.Find<ToastLayer>().Current);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_success_toast_after_a_credit_covers_none_of_the_texts_of_the_card_that_follows(bool banner)
    {
        var database = TestStores.New();
        TasksApp.SeedLikes(database, ("maria", "https://www.tiktok.com/@maria/video/7301234567890123456", 5),
            ("ana", "https://www.tiktok.com/@ana/video/7309876543210987654", 5));
        var ads = banner ? AdNetworkSettings.Immediate(0) : null;
        if (ads != null) ads.FBAds.BannerFill = 1;
        var earn = new TasksApp(database, ads);
        var app = earn.App;
        // With a banner, waits until the bottom of the main panel has been lifted above 0, so that
        // the toast is measured in the smaller layout.
        if (banner) app.RunUntil(() => app.Element<UiElement>(ElementNames.MainPanel).OffsetMin.Y > 0, 5000);

        // Two creators are seeded, so a different card can follow the credit. The first name is
        // kept to prove that the card has changed before anything is measured.
        var first = earn.Creator;
        earn.Confirm();

        Assert.Equal("Success", app.Find<ToastLayer>().Current);
        Assert.NotEqual(first, earn.Creator);
        Assert.True(app.IsShown(ElementNames.TaskCard));
        var toast = Toast(app);
        // Texts are compared by their ink and the buttons below by their whole boxes, so the toast
        // may enter the empty part of a text's box but not its letters.
        Assert.All(new[] { ElementNames.TaskCreator, ElementNames.TaskVideo, ElementNames.TaskTip, ElementNames.EarnStars }, name =>
            Assert.False(Ink.Overlap(toast, Ink.Of(app.Element<Text>(name))), $"The toast covers {name}"));
        AssertClearOf(app, ElementNames.TaskAction, ElementNames.TaskSkip, ElementNames.EarnTab);
    }

    [Fact]
    public void The_hint_of_an_order_is_seen_over_the_interstitial_that_follows_it_and_covers_none_of_its_buttons()
    {
        var order = new OrderApp(stars: 100, interstitials: true);
        var app = order.App;

        order.BuyFollowers(10);

        Assert.True(order.InterstitialShown);
        AssertOnTopAndOpaque(app, "Followers are gonna be delivered soon!");
        // The close button is expected only after these frames, so the toast is checked on arrival
        // and its distance to the buttons once they are up.
        app.Frames(130);
        Assert.True(app.IsShown(ElementNames.AdInterstitialClose));
        AssertClearOf(app, ElementNames.AdInterstitialClose, ElementNames.AdInterstitialAction);
    }

    [Fact]
    public void The_credit_of_a_rewarded_video_is_seen_over_the_video()
    {
        var ads = AdNetworkSettings.Immediate(0);
        ads.Admob.RewardedFill = 1;
        var earn = new TasksApp(TestStores.New(), ads);
        var app = earn.App;
        app.Tap(ElementNames.EarnRewardTab);
        app.RunUntil(() => app.Loop.Invoke(() => app.Element<Button>(ElementNames.RewardClaim).ActiveSelf));
        app.Frames(30);

        app.Tap(ElementNames.RewardClaim);
        var credit = $"You have received {StarAmounts.STARS_PER_REWARD} stars!";
        // The credit is waited for in the log, as it need not be there right after the tap. Two
        // more frames then bring the toast up.
        app.RunUntil(() => app.Logged(credit), 3000);
        app.Frames(2);

        // The video must still be open here, or being drawn on top would say nothing about being
        // seen over it.
        Assert.True(app.IsShown(ElementNames.AdVideo));
        AssertOnTopAndOpaque(app, credit);
        AssertClearOf(app, ElementNames.AdVideoClose, ElementNames.AdVideoAction);
    }
}
