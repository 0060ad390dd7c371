/*
 * Builds a running app that is already on the followers screen, for tests that care how a banner
 * affects the layout. It seeds the store and preferences first, because the app reads them as it
 * starts, then waits for sign-in and, if asked, for the banner.
 */
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Shell;
using Plumora.Views;

namespace Plumora.Tests.Support;

/// <summary>"bob" signed in from his saved name, one follow task waiting, and when asked the tallest banner at the bottom.</summary>
internal static class BannerApp
{
    public static TestApp Start(bool tallBanner)
    {
        var database = TestStores.New();
        var fields = new Dictionary<string, object?> { [StoreLayout.Tmp] = new Plumora.Exchange.Records.FollowTask().ToMap() };
        // The order sits under the first order key, beside the Tmp field, in one follow-tasks
        // document.
        fields[Orders.KeyAt(0)] = Orders.Follow("alice", 5).ToMap();
        database.Collection(StoreLayout.FollowTasks).AddAsync(fields).GetAwaiter().GetResult();
        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"bob\"}");
        var ads = AdNetworkSettings.Immediate(0);
        if (tallBanner) ads.FBAds.BannerFill = 1;
        var app = new TestApp(database, preferences, screen: new FixedScreen(2400, 420), adNetworks: ads).Start();
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        // The banner pushes up the main panel's bottom edge, so an offset above 200 shows that it
        // has arrived and the layout has moved.
        if (tallBanner) app.RunUntil(() => app.Element<UiElement>(ElementNames.MainPanel).OffsetMin.Y > 200, 5000);
        app.Frames(30);
        return app;
    }
}
