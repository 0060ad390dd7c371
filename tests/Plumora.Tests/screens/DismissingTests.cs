/*
 * Checks what Escape, a tap beside a card and the menu tabs do to whatever is open: panels close
 * one at a time, a focused field gives up its focus before Escape reaches its panel, and list
 * screens go back. Helpers send the key or the pointer through the app loop and then run 30
 * frames, so that assertions see a settled screen. Some tests also look at stored orders, stars
 * and referral codes, to show that leaving a field carries out nothing and that one press of a
 * button acts once.
 */
using System.Numerics;
using Plumora.Exchange.Store;
using Plumora.Platform.Ui;
using Plumora.Tests.Screens.Earn;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

public class DismissingTests
{
    public enum Closing
    {
        Escape,
        TapOnTheBackdrop,
    }

    /// <summary>Above every card, on the dimmed backdrop of whatever is open.</summary>
    private static readonly Vector2 BesideTheCard = new(540, 1860);

    /// <summary>
    /// Turns the chosen way of closing into input: a key press, or pointer down and up at one point
    /// on the backdrop.
    /// </summary>
    private static void Close(TestApp app, Closing closing)
    {
        app.Loop.Invoke(() =>
        {
            if (closing == Closing.Escape)
            {
                app.Input.PressKey(UiKey.Escape);
            }
            else
            {
                // Pointer input is aimed by position, so the canvas is laid out first to bring the
                // positions up to date.
                app.App.Canvas.Layout();
                app.Input.PointerDown(BesideTheCard);
                app.Input.PointerUp(BesideTheCard);
            }
        });
        // Gives the closing time to finish before the caller asks what is shown.
        app.Frames(30);
    }

    private static void Escape(TestApp app)
    {
        app.Loop.Invoke(() => app.Input.PressKey(UiKey.Escape));
        app.Frames(30);
    }

    /// <summary>
    /// Each panel appears twice, once for each way of closing. The fourth name is something on the
    /// card itself, which is tapped first to show that such a tap does not count as one beside it.
    /// </summary>
    [Theory]
    [InlineData(ElementNames.SettingsTab, ElementNames.SettingsShareButton, ElementNames.ShareSheet, ElementNames.ShareSheetTitle, Closing.Escape)]
    [InlineData(ElementNames.SettingsTab, ElementNames.SettingsShareButton, ElementNames.ShareSheet, ElementNames.ShareSheetTitle, Closing.TapOnTheBackdrop)]
    [InlineData(ElementNames.SettingsTab, ElementNames.SettingsReferralButton, ElementNames.ReferralView, ElementNames.ReferralCodeText, Closing.Escape)]
    [InlineData(ElementNames.SettingsTab, ElementNames.SettingsReferralButton, ElementNames.ReferralView, ElementNames.ReferralCodeText, Closing.TapOnTheBackdrop)]
    [InlineData(ElementNames.EarnTab, ElementNames.EarnTutorialButton, ElementNames.EarnTutorial, ElementNames.EarnTutorialHeading, Closing.Escape)]
    [InlineData(ElementNames.EarnTab, ElementNames.EarnTutorialButton, ElementNames.EarnTutorial, ElementNames.EarnTutorialHeading, Closing.TapOnTheBackdrop)]
    [InlineData(ElementNames.LikesTab, ElementNames.LikesTutorialButton, ElementNames.LikesTutorial, ElementNames.LikesTutorialCard, Closing.Escape)]
    [InlineData(ElementNames.LikesTab, ElementNames.LikesTutorialButton, ElementNames.LikesTutorial, ElementNames.LikesTutorialCard, Closing.TapOnTheBackdrop)]
    public void A_sheet_panel_or_tutorial_closes_on_Escape_or_a_tap_beside_it_but_not_on_a_tap_on_it(string tab, string opener, string panel, string onIt, Closing closing)
    {
        var app = new TasksApp(TestStores.New()).App;
        app.TapAndSettle(tab);
        app.TapAndSettle(opener);
        Assert.True(app.IsShown(panel));

        app.TapAndSettle(onIt);
        Assert.True(app.IsShown(panel));
        Close(app, closing);

        Assert.False(app.IsShown(panel));
        Assert.True(app.IsShown(ElementNames.Menu));
        // One more Escape, with the panel already closed, must not leave the tab: the button that
        // opened the panel has to be shown still.
        Escape(app);
        Assert.True(app.IsShown(opener));
    }

    [Fact]
    public void Escape_closes_only_the_top_most_of_two_open_panels()
    {
        var app = new TasksApp(TestStores.New()).App;
        app.TapAndSettle(ElementNames.SettingsTab);
        app.TapAndSettle(ElementNames.SettingsReferralButton);
        // The sheet is opened by a direct call, because it has to come up while the referral panel
        // is still open.
        app.Loop.Invoke(() => app.Find<ShareSheetLayer>().Share("Title", "Text"));
        app.Frames(2);

        // The first Escape goes to the sheet, which was opened last, and the second reaches the
        // panel beneath it.
        Escape(app);
        Assert.False(app.IsShown(ElementNames.ShareSheet));
        Assert.True(app.IsShown(ElementNames.ReferralView));
        Escape(app);
        Assert.False(app.IsShown(ElementNames.ReferralView));
    }

    [Theory]
    [InlineData(Closing.Escape)]
    [InlineData(Closing.TapOnTheBackdrop)]
    public void Leaving_the_referral_field_by_Escape_or_by_closing_its_panel_redeems_nothing(Closing closing)
    {
        var database = TestStores.New();
        // Maria signs in on the same store first, so she is known there when bob types. The code
        // he types has the first three letters of her name and the first four characters of her
        // id.
        SignedInApp.Start(database, "maria", "9f3c0000000000000000000000000000");
        var bob = SignedInApp.Start(database, "bob", "bbbb0000000000000000000000000000");
        bob.TapAndSettle(ElementNames.SettingsTab);
        bob.TapAndSettle(ElementNames.SettingsReferralButton);
        bob.Tap(ElementNames.ReferralCodeInput);
        bob.Loop.Invoke(() => bob.Input.Type("mar-9f3c"));

        Close(bob, closing);
        var field = bob.Element<TextField>(ElementNames.ReferralCodeInput);
        // Both ways of closing take the focus from the field, while the typed text stays in it.
        Assert.Null(bob.Input.FocusedField);
        Assert.False(field.IsFocused);
        // Escape is used up by the focused field, so the panel stays open. A tap on the backdrop
        // takes the focus and closes the panel in one go.
        Assert.Equal(closing == Closing.Escape, bob.IsShown(ElementNames.ReferralView));
        Assert.Equal("mar-9f3c", field.Text);
        // Lets a redemption that might have been started show itself before its traces are looked
        // for: a used code, a logged error or added stars.
        bob.Frames(30);

        Assert.Null(bob.Data.UserData!.UsedReferralCode);
        Assert.False(bob.Logged("Wrong referral code!"));
        Assert.Equal(0, bob.StoredStars());
    }

    [Fact]
    public void The_order_button_places_the_typed_likes_once_whether_or_not_the_field_still_has_the_focus()
    {
        // A like costs two stars here: 200 less 80 for 40 likes is 120, and less 60 for 30 more is
        // 60.
        var order = new OrderApp(stars: 200).OpenLikes();
        var app = order.App;
        order.AcceptVideo();
        app.Tap(ElementNames.LikesAmount);
        app.Loop.Invoke(() => app.Input.Type("40"));
        // Takes the focus from the field without placing an order, so the button is then tapped
        // with no field focused.
        Escape(app);
        Assert.Empty(order.Orders(StoreLayout.LikeTasks));
        Assert.True(app.IsShown(ElementNames.LikesOrder));

        order.Tap(ElementNames.LikesOrder);
        Assert.Equal(40L, Assert.Single(order.Orders(StoreLayout.LikeTasks))["LikesAmount"]);
        Assert.Equal(120, order.Stars);

        order.AcceptVideo();
        app.Tap(ElementNames.LikesAmount);
        app.Loop.Invoke(() => app.Input.Type("30"));
        // The field still has the focus this time, so the same tap ends the editing and presses
        // the button. Two orders in all, rather than three, show that only one came of it.
        order.Tap(ElementNames.LikesOrder);

        Assert.Equal(2, order.Orders(StoreLayout.LikeTasks).Count);
        Assert.Equal(60, order.Stars);
        Assert.Equal(2, order.Hints.Count(h => h == "Likes are going to be delivered soon!"));
        Assert.DoesNotContain("wtf likes", app.Log.Lines);
    }

    /// <summary>
    /// The ways out of a list screen. The two tab values are kept apart because they end on
    /// different screens.
    /// </summary>
    public enum Leaving
    {
        Escape,
        TheTabItCameFrom,
        AnotherTab,
    }

    [Theory]
    [InlineData(ElementNames.FollowersTab, ElementNames.FollowersMyOrders, ElementNames.OrdersScreen, Leaving.Escape)]
    [InlineData(ElementNames.FollowersTab, ElementNames.FollowersMyOrders, ElementNames.OrdersScreen, Leaving.TheTabItCameFrom)]
    [InlineData(ElementNames.LikesTab, ElementNames.LikesMyOrders, ElementNames.OrdersScreen, Leaving.AnotherTab)]
    [InlineData(ElementNames.SettingsTab, ElementNames.SettingsHistoryButton, ElementNames.HistoryScreen, Leaving.Escape)]
    [InlineData(ElementNames.SettingsTab, ElementNames.SettingsHistoryButton, ElementNames.HistoryScreen, Leaving.TheTabItCameFrom)]
    [InlineData(ElementNames.EarnTab, ElementNames.EarnBalanceButton, ElementNames.HistoryScreen, Leaving.TheTabItCameFrom)]
    [InlineData(ElementNames.EarnTab, ElementNames.EarnBalanceButton, ElementNames.HistoryScreen, Leaving.AnotherTab)]
    public void My_orders_and_the_star_history_are_left_by_Escape_and_by_the_menu_tabs(string tab, string opener, string screen, Leaving leaving)
    {
        var app = new TasksApp(TestStores.New()).App;
        app.TapAndSettle(tab);
        app.TapAndWait(opener, screen);

        // The tab whose screen should be up at the end. It stays the starting tab for Escape and
        // for a tap on that tab, and changes only for another tab: settings when coming from earn,
        // earn otherwise.
        var arrival = tab;
        switch (leaving)
        {
            case Leaving.Escape:
                Escape(app);
                break;
            case Leaving.TheTabItCameFrom:
                app.TapAndSettle(tab);
                break;
            default:
                arrival = tab == ElementNames.EarnTab ? ElementNames.SettingsTab : ElementNames.EarnTab;
                app.TapAndSettle(arrival);
                break;
        }

        Assert.False(app.IsShown(screen));
        // Turns the tab into its screen. Earn is the fallback, so a row that ends on a tab not
        // listed here needs an arm of its own.
        var shown = arrival switch
        {
            ElementNames.FollowersTab => ElementNames.FollowersScreen,
            ElementNames.LikesTab => ElementNames.LikesScreen,
            ElementNames.SettingsTab => ElementNames.SettingsScreen,
            _ => ElementNames.EarnScreen,
        };
        Assert.True(app.IsShown(shown), $"{shown} is not shown");
        // A visible screen does not prove that its state is running, so the current state is
        // checked as well.
        Assert.True(app.Find<Plumora.Shell.StateSwitcher>().CurrentState!.Active);
    }

    [Fact]
    public void Escape_on_a_screen_without_a_way_back_changes_nothing()
    {
        var app = new TasksApp(TestStores.New()).App;
        app.TapAndSettle(ElementNames.SettingsTab);

        // Settings was reached by its tab and has nothing open over it, so there is nothing to
        // close or go back from.
        Escape(app);

        Assert.True(app.IsShown(ElementNames.SettingsScreen));
    }
}
