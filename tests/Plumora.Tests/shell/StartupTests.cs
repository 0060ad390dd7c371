/*
 * Starts the app with no saved name and lets it run 60 frames, by which time it must have left the
 * idle screen for sign-in. The warnings log is checked too, since it records the state that
 * stopped and the one that started.
 */
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Shell;

public class StartupTests
{
    [Fact]
    public void Without_a_stored_name_the_app_ends_on_the_sign_in_screen_with_the_menu_hidden()
    {
        var app = new TestApp().Start();
        app.Frames(60);
        Assert.IsType<AuthState>(app.Find<StateSwitcher>().CurrentState);
        Assert.True(app.IsShown(ElementNames.SignInScreen));
        Assert.False(app.IsShown(ElementNames.IdleScreen));
        Assert.False(app.IsShown(ElementNames.Menu));
        Assert.Contains(app.Log.Entries, e => e.IsWarning && e.Text == "Idle (IdleState) state stopped!");
        Assert.Contains(app.Log.Entries, e => e.IsWarning && e.Text == "SignIn (AuthState) state started!");
    }
}
