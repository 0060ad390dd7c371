/*
 * Exercises screen switching without starting the app: the constructor calls Init on the scene's
 * StateSwitcher with the components found there, so nothing but the tests moves it between states.
 * Switches are invoked on the app's loop, and frames are run only where a fade has to progress.
 * Results are read from the current and previous states, from element visibility and from the
 * warnings that switches log.
 */
using Plumora.Screens.Earn;
using Plumora.Screens.Followers;
using Plumora.Screens.Settings;
using Plumora.Screens.Shop;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Shell;

/// <summary>The state machine and the menu on the real scene, before the session has answered.</summary>
public class StateSwitcherTests
{
    private readonly TestApp _app = new();
    private readonly StateSwitcher _switcher;

    public StateSwitcherTests()
    {
        _switcher = _app.Find<StateSwitcher>();
        _app.Loop.Invoke(() => _switcher.Init(new AppComponents(
            _app.Find<Plumora.Ads.AdsManager>(), _app.Find<Plumora.Session.TikTokCommunicator>(), _switcher, _app.Find<Menu>(), _app.Find<Plumora.Exchange.ServerCommunicator>())));
    }

    /// <summary>
    /// A switch adds two warnings, one for the state that stops and one for the state that starts,
    /// so an equal count before and after means no switch.
    /// </summary>
    private int Warnings => _app.Log.Entries.Count(e => e.IsWarning);

    [Fact]
    public void It_starts_on_the_idle_screen_with_the_followers_screen_as_the_previous_one()
    {
        Assert.IsType<IdleState>(_switcher.CurrentState);
        Assert.IsType<FollowersState>(_switcher.PreviousState);
        // Going back swaps the two states, so Idle becomes the previous one and a second call
        // would return to it.
        _app.Loop.Invoke(_switcher.LoadPreviousState);
        Assert.IsType<FollowersState>(_switcher.CurrentState);
        Assert.IsType<IdleState>(_switcher.PreviousState);
    }

    [Fact]
    public void Switching_to_the_current_screen_again_does_nothing_and_logs_nothing()
    {
        _app.Loop.Invoke(_switcher.SwitchToTasksState);
        var warnings = Warnings;
        _app.Loop.Invoke(_switcher.SwitchToTasksState);
        Assert.Equal(warnings, Warnings);
        Assert.IsType<TasksState>(_switcher.CurrentState);
    }

    [Fact]
    public void Going_back_returns_to_the_screen_before()
    {
        _app.Loop.Invoke(_switcher.SwitchToSettingsState);
        _app.Loop.Invoke(_switcher.SwitchToShopState);
        _app.Loop.Invoke(_switcher.LoadPreviousState);
        Assert.IsType<SettingsState>(_switcher.CurrentState);
        Assert.IsType<ShopState>(_switcher.PreviousState);
        // The whole list is compared in order: a state stops before the next starts, and going
        // back logs the same pair as a forward switch. It opens with Idle stopping, so Init logs
        // no start warning for Idle.
        Assert.Equal(
            new[] { "Idle (IdleState) state stopped!", "Settings (SettingsState) state started!", "Settings (SettingsState) state stopped!", "Shop (ShopState) state started!", "Shop (ShopState) state stopped!", "Settings (SettingsState) state started!" },
            _app.Log.Entries.Where(e => e.IsWarning).Select(e => e.Text));
    }

    [Fact]
    public void A_screen_hidden_before_its_fade_in_ends_is_invisible_and_inactive_after_its_fade_out()
    {
        _app.Loop.Invoke(_switcher.SwitchToShopState);
        // Three frames leave the shop's fade-in unfinished when the next switch begins its
        // fade-out; the 60 that follow let both end. A late fade-in would show up as a shop still
        // visible or active.
        _app.Frames(3);
        _app.Loop.Invoke(_switcher.SwitchToSettingsState);
        _app.Frames(60);
        var shop = _switcher.State<ShopState>();
        Assert.False(shop.Visible);
        Assert.False(shop.Active);
        Assert.False(_app.IsShown(ElementNames.ShopScreen));
        Assert.True(_app.IsShown(ElementNames.SettingsScreen));
    }

    [Fact]
    public void The_idle_loading_indicator_shows_until_the_first_switch_away()
    {
        _app.Frames(30);
        Assert.True(_app.IsShown(ElementNames.Loading(ElementNames.IdleScreen)));
        _app.Loop.Invoke(_switcher.SwitchToAuth);
        // No frames are requested between the switch and this check, so the indicator must go with
        // the switch itself and not with the fade.
        Assert.False(_app.IsShown(ElementNames.Loading(ElementNames.IdleScreen)));
    }
}
