/*
 * Puts loading indicators up over the app's screens and checks that their wheels touch no text,
 * picture, button or field beneath. One helper starts an app with a stored user name and waits for
 * the followers state, the other starts one without and waits for sign-in. The tests then open a
 * screen, activate its indicator by hand and pass it to a shared overlap check. The start screen
 * is the exception: its indicator has to be up by itself.
 */
using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Screens;
using Plumora.Tests.Screens.Earn;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Scene;

public class LoadingIndicatorTests
{
    private static TestApp SignedIn()
    {
        var database = TestStores.New();
        TasksApp.SeedFollows(database, ("alice", 5));
        var preferences = new MemoryPreferences();
        // The stored user name takes the start past sign-in, so the wait below can end in the
        // followers state.
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"bob\"}");
        var app = new TestApp(database, preferences, adNetworks: AdNetworkSettings.Immediate(0)).Start();
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        app.Frames(30);
        return app;
    }

    private static TestApp SignedOut()
    {
        var app = new TestApp().Start();
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is AuthState);
        app.Frames(30);
        return app;
    }

    private static UiElement ShowLoading(TestApp app, string screen)
    {
        // The indicator is activated directly, so the test does not depend on catching a real load
        // while it lasts.
        var loading = app.Element<UiElement>(ElementNames.Loading(screen));
        app.Loop.Invoke(() => loading.SetActive(true));
        app.Frames(2);
        return loading;
    }

    /// <summary>
    /// Rows give a screen, the tab that opens it and a control to tap beneath the indicator. A null
    /// tab marks the sign-in screen, which needs the signed-out app.
    /// </summary>
    public static TheoryData<string, string?, string> Screens() => new()
    {
        { ElementNames.SignInScreen, null, ElementNames.SignInButton },
        { ElementNames.FollowersScreen, ElementNames.FollowersTab, ElementNames.FollowersPack(10) },
        { ElementNames.EarnScreen, ElementNames.EarnTab, ElementNames.TaskSkip },
        { ElementNames.LikesScreen, ElementNames.LikesTab, ElementNames.LikesTutorialButton },
        { ElementNames.ShopScreen, ElementNames.ShopTab, ElementNames.StarPack(100) },
        { ElementNames.SettingsScreen, ElementNames.SettingsTab, ElementNames.SettingsReferralButton },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_loading_indicator_dims_its_screen_takes_its_taps_and_turns_clear_of_its_text_and_icons(string screen, string? tab, string control)
    {
        var app = tab == null ? SignedOut() : SignedIn();
        if (tab != null) app.TapAndSettle(tab);
        var clicks = 0;
        // Counting starts before the indicator goes up. The later tap aims at this same button, so
        // a count of 0 shows that the click did not get through.
        app.Loop.Invoke(() => app.Element<Button>(control).Clicked += () => clicks++);

        var loading = ShowLoading(app, screen);
        app.Tap(control);

        Assert.Equal(0, clicks);
        // Alpha goes up to 255, so 100 asks for a cover of about 39 percent.
        Assert.True(((Image)loading).Color.A >= 100, "The loading indicator does not dim its screen");
        AssertWheelClearOfInk(app, screen, loading);
    }

    [Theory]
    [InlineData(ElementNames.FollowersTab, ElementNames.FollowersMyOrders, ElementNames.OrdersScreen)]
    [InlineData(ElementNames.SettingsTab, ElementNames.SettingsHistoryButton, ElementNames.HistoryScreen)]
    public void A_list_screen_turns_its_wheel_clear_of_its_back_button_and_title(string tab, string opener, string screen)
    {
        var app = SignedIn();
        app.TapAndSettle(tab);
        app.TapAndWait(opener, screen);

        var loading = ShowLoading(app, screen);

        AssertWheelClearOfInk(app, screen, loading);
    }

    [Fact]
    public void The_start_screen_turns_its_wheel_clear_of_its_name_and_tagline()
    {
        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"bob\"}");
        var app = new TestApp(preferences: preferences).Start();
        var loading = app.Element<UiElement>(ElementNames.Loading(ElementNames.IdleScreen));
        // Nothing waits for a later state here, because the indicator has to be measured while the
        // start screen is still up.
        Assert.True(app.IsShown(loading.Name));
        AssertWheelClearOfInk(app, ElementNames.IdleScreen, loading);
    }

    private static void AssertWheelClearOfInk(TestApp app, string screen, UiElement loading)
    {
        app.App.Canvas.Layout();
        var wheel = app.Element<UiElement>(ElementNames.Wheel(loading.Name)).WorldRect;
        // Takes everything under the indicator's parent except the indicator's own subtree, so it
        // is not compared with itself. Inactive and practically transparent elements drop out, and
        // so do empty texts and images without a picture, which the wheel may cross.
        var beneath = loading.Parent!.SelfAndDescendants().Except(loading.SelfAndDescendants())
            .Where(e => e.ActiveInHierarchy && e.EffectiveAlpha > 0.001f)
            .Where(e => e is Text { Content.Length: > 0 } || e is Image { Picture: not null } || e is Button or TextField);
        Assert.All(beneath, e => Assert.False(Ink.Overlap(wheel, Ink.Of(e)), $"The wheel of {screen} turns over {e.Name}"));
    }
}
