/*
 * Checks that tapping a menu tab brings up the matching screen and leaves a single toggle on. The
 * constructor starts an app and makes the menu usable, and xUnit builds a new instance for every
 * case, so no tab selection carries over. The tests then drive the menu through the app's loop and
 * read the outcome from the StateSwitcher.
 */
using Plumora.Platform.Ui;
using Plumora.Screens.Earn;
using Plumora.Screens.Followers;
using Plumora.Screens.Likes;
using Plumora.Screens.Settings;
using Plumora.Screens.Shop;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Shell;

public class MenuTests
{
    private readonly TestApp _app = new();

    public MenuTests()
    {
        _app.Start();
        // The menu's canvas is faded in directly, and the frames that follow let it settle before
        // a test taps a tab.
        _app.Loop.Invoke(() => _app.Find<Menu>()._canvasFader.FadeIn(null, true));
        _app.Frames(30);
    }

    private BaseState? Current => _app.Find<StateSwitcher>().CurrentState;

    [Theory]
    [InlineData(ElementNames.EarnTab, typeof(TasksState))]
    [InlineData(ElementNames.LikesTab, typeof(LikesState))]
    [InlineData(ElementNames.ShopTab, typeof(ShopState))]
    [InlineData(ElementNames.SettingsTab, typeof(SettingsState))]
    [InlineData(ElementNames.FollowersTab, typeof(FollowersState))]
    public void Each_tab_switches_to_its_screen(string tab, Type screen)
    {
        _app.Loop.Invoke(() => _app.Find<Menu>().SetFollowersToogleActive());
        // Followers is already on at this point, so tapping it would change nothing; going to Earn
        // first makes the later tap a real switch.
        if (tab == ElementNames.FollowersTab) _app.Tap(ElementNames.EarnTab);
        _app.Tap(tab);
        Assert.IsType(screen, Current);
        Assert.True(_app.Element<Toggle>(tab).IsOn);
        Assert.Single(_app.Element<UiElement>(ElementNames.Menu).SelfAndDescendants().OfType<Toggle>(), t => t.IsOn);
    }

    [Fact]
    public void Switching_a_tab_off_calls_nothing_and_the_followers_tab_twice_changes_nothing()
    {
        var menu = _app.Find<Menu>();
        _app.Loop.Invoke(menu.SetFollowersToogleActive);
        Assert.IsType<FollowersState>(Current);
        // A screen switch logs warnings when one state stops and the next starts, so an unchanged
        // count shows that no switch ran.
        var warnings = _app.Log.Entries.Count(e => e.IsWarning);
        _app.Loop.Invoke(menu.SetFollowersToogleActive);
        _app.Loop.Invoke(() => _app.Element<Toggle>(ElementNames.FollowersTab).IsOn = false);
        Assert.Equal(warnings, _app.Log.Entries.Count(e => e.IsWarning));
        Assert.IsType<FollowersState>(Current);
    }
}
