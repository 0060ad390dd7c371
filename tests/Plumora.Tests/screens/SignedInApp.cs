/*
 * Brings an app to the followers screen as a signed-in user and gives the screen tests short ways
 * to tap, read balances and search the log. Start comes first, since LocalStars needs the user
 * data that signing in loads.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Store;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>Apps with a user signed in through the sign-in screen, and the steps the screen tests share.</summary>
internal static class SignedInApp
{
    public static TestApp Start(IDocumentDatabase database, string name, string deviceId, IPreferences? preferences = null)
    {
        var app = new TestApp(database, preferences, deviceId).Start();
        // The app may open on either screen. When it goes straight to followers, the name is not
        // used.
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is AuthState or FollowersState);
        if (app.Find<StateSwitcher>().CurrentState is AuthState)
        {
            app.Frames(30);
            app.Enter(ElementNames.SignInName, name);
            app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        }
        app.Frames(30);
        return app;
    }

    /// <summary>Taps an element and lets every fade it starts finish.</summary>
    public static void TapAndSettle(this TestApp app, string name)
    {
        app.Tap(name);
        app.Frames(30);
    }

    public static int StoredStars(this TestApp app) => StoredStars(app.Database, app.Environment.DeviceId);

    /// <summary>
    /// Fails unless exactly one account has this device id. The boxed value is a long, so it is
    /// unboxed as long before narrowing; a direct cast to int would throw.
    /// </summary>
    public static int StoredStars(IDocumentDatabase database, string deviceId) =>
        (int)(long)Assert.Single(database.Where(StoreLayout.Users, "DeviceId", deviceId)).Data["StarsAmount"]!;

    public static int LocalStars(this TestApp app) => app.Data.UserData!.StarsAmount;

    /// <summary>
    /// Matches a whole log line, not a part of one.
    /// </summary>
    public static bool Logged(this TestApp app, string line) => app.Log.Lines.Contains(line);
}
