/*
 * Checks what a user sees when the store stops answering, by bringing an app to a screen, blocking
 * the store, acting, and timing the hint. One test makes a purchase during an outage and lets a
 * second app on the same preferences finish it. The other runs the entries of ScreenCalls against
 * a locked SQLite file and checks that nothing was spent or created. In both, the app must reach
 * its screen before the store is blocked, because signing in needs the store.
 */
using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>A store that stops answering: the screen's hint comes within the bound, and nothing is lost or doubled after.</summary>
public sealed class StoreBoundScreenTests
{
    private const string Device = "5ab00000000000000000000000000001";
    private const string LaterHint = "Your stars will arrive as soon as the connection is back.";

    /// <summary>
    /// The driver timeouts of 0.3 and 1 second are each shorter than the 2.5 second bound of a
    /// whole call. With Slack added, a hint may take up to 5.5 seconds.
    /// </summary>
    private static readonly StoreTimeouts Bound = new()
    {
        CallBound = TimeSpan.FromSeconds(2.5),
        SqliteBusyTimeout = TimeSpan.FromMilliseconds(300),
        PostgresCommandTimeout = TimeSpan.FromSeconds(1),
        PostgresConnectTimeout = TimeSpan.FromSeconds(1),
    };

    // What a machine starting many test classes at once may add to the bound: the frames and the scene run
    // on the test's own thread, and the first seconds of a run are the busiest. Still far below the app's 15 s.
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(3);

    private const int Stars = 300;
    private const string ConnectionHint = "Something went wrong, please check your internet connection!";

    /// <param name="Start">The app on the screen, just before the call; the store is locked after it.</param>
    /// <param name="Act">What the user does that waits on the store.</param>
    private sealed record ScreenCall(Func<IDocumentDatabase, TestApp> Start, Action<TestApp> Act, string Hint, string Screen);

    /// <summary>
    /// Each key names a test case. Hints are compared as whole log lines, so the small differences
    /// in wording between the screens matter. The likes order enters its link in Start, because the
    /// amount can be typed only once an accepted link has opened the order panel.
    /// </summary>
    private static readonly Dictionary<string, ScreenCall> ScreenCalls = new()
    {
        ["sign-in"] = new(OnSignIn, app => app.Enter(ElementNames.SignInName, "nina"),
            "Can't sign in, please check your internet connection!", ElementNames.SignInScreen),
        ["followers order"] = new(database => SignedIn(database), app => app.Tap(ElementNames.FollowersPack(25)),
            "Something went wrong, check our internet connection!", ElementNames.FollowersScreen),
        ["likes order"] = new(database => SignedIn(database, ElementNames.LikesTab, app => app.Enter(ElementNames.LikesUrl, OrderApp.VideoLink)),
            app => app.Enter(ElementNames.LikesAmount, "40"), "Can't add task, please check your internet connection!", ElementNames.LikesScreen),
        ["referral"] = new(database => SignedIn(database, ElementNames.SettingsTab, app => app.TapAndSettle(ElementNames.SettingsReferralButton)),
            app => app.Enter(ElementNames.ReferralCodeInput, "ali-a444"), ConnectionHint, ElementNames.SettingsScreen),
        ["instagram"] = new(database => SignedIn(database, ElementNames.SettingsTab), app => app.Tap(ElementNames.SettingsInstaBonusButton),
            ConnectionHint, ElementNames.SettingsScreen),
    };

    /// <summary>
    /// Only the names go to the test, which looks the record up again; a new entry in ScreenCalls
    /// becomes a case without further work.
    /// </summary>
    public static TheoryData<string> ScreenCallNames => new(ScreenCalls.Keys);

    public static TheoryData<string> Outages
    {
        get
        {
            // The test picks its way of blocking the store by whether this text begins with
            // "postgres", so a renamed case must keep that beginning.
            var outages = new TheoryData<string> { "sqlite write lock held elsewhere" };
            if (TestStores.Backends.Count > 1) outages.Add("postgres gone silent");
            return outages;
        }
    }

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task A_purchase_during_an_outage_shows_its_hint_within_the_bound_and_is_credited_once_afterwards(string outage)
    {
        // Either the proxy or, further down, the write lock is null: PostgreSQL is reached through
        // the proxy's port so that it can fall silent, and SQLite is opened directly.
        using var proxy = outage.StartsWith("postgres", StringComparison.Ordinal) ? new SilentProxy(TestStores.PostgresEndPoint()) : null;
        var url = proxy == null ? TestStores.NewSqliteUrl() : TestStores.ThroughRelay(TestStores.NewPostgresUrl(), proxy.Port);
        await using var database = await DocumentDatabase.OpenAsync(url, timeouts: Bound);
        var preferences = new MemoryPreferences();
        var app = SignedInApp.Start(database, "maria", Device, preferences);
        app.TapAndSettle(ElementNames.ShopTab);

        // Taken only after sign-in and the move to the shop tab, which both need a store that
        // answers.
        var held = proxy == null ? new SqliteWriteLock(url) : null;
        proxy?.Silence();
        app.Tap(ElementNames.StarPack(1200));
        app.RunUntil(() => app.IsShown(ElementNames.PurchaseSheet));
        // Started after the purchase sheet is up, so only the wait that follows the confirmation
        // is measured.
        var clock = Stopwatch.StartNew();
        app.Tap(ElementNames.PurchaseSheetConfirm);
        app.RunUntil(() => app.Logged(LaterHint), maxFrames: 100_000);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, Bound.CallBound + Slack);
        app.Frames(2);
        Assert.False(app.IsShown(ElementNames.Loading(ElementNames.ShopScreen)));
        held?.Dispose();
        proxy?.Resume();

        // Shares the store, the preferences and the device id with the first app, so what that app
        // kept on the device about the purchase is there to be finished. The store has to be freed
        // before this start.
        var next = new TestApp(database, preferences, Device).Start();
        next.RunUntil(() => next.Logged("You have received 1200 stars!"));
        // The account began at 0, so a purchase credited twice would read 2400 here. The log check
        // below likewise fails on a second event.
        Assert.Equal(1200, next.StoredStars());
        Assert.Single(next.Log.Lines, "Analytics event: iapBoughtStars amount=1200");
    }

    [Theory]
    [MemberData(nameof(ScreenCallNames))]
    public void A_screen_waiting_on_a_locked_store_shows_its_hint_within_the_bound_and_takes_its_loading_down(string name)
    {
        var call = ScreenCalls[name];
        var url = TestStores.NewSqliteUrl();
        var database = DocumentDatabase.OpenAsync(url, timeouts: Bound).GetAwaiter().GetResult();
        // Has to come before Start: the signed-in cases need the 300 stars, and the referral case
        // needs the other account's code.
        SeedAccounts(database);
        var app = call.Start(database);

        var clock = Stopwatch.StartNew();
        // The lock is held through the hint and the loading check, then released before the stored
        // balance is read.
        using (new SqliteWriteLock(url))
        {
            call.Act(app);
            app.RunUntil(() => app.Logged(call.Hint), maxFrames: 100_000);
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, Bound.CallBound + Slack);
            app.Frames(2);
            Assert.False(app.IsShown(ElementNames.Loading(call.Screen)));
        }
        // A sign-in that was given up must leave no account for its device. The other calls must
        // leave 300 stars both in memory and in the store, neither charged nor given a bonus.
        if (call.Screen == ElementNames.SignInScreen)
        {
            Assert.Empty(database.Where(StoreLayout.Users, nameof(UserData.DeviceId), app.Environment.DeviceId));
        }
        else
        {
            Assert.Equal(Stars, app.LocalStars());
            Assert.Equal(Stars, app.StoredStars());
        }
    }

    /// <summary>An account of this device with stars to spend, and another whose referral code can be entered.</summary>
    private static void SeedAccounts(IDocumentDatabase database)
    {
        var users = database.Collection(StoreLayout.Users);
        users.AddAsync(new UserData { DeviceId = Device, StarsAmount = Stars, ReferralCode = "mar-5ab0", RegistrationDate = TimeStampValue.ServerMarker }.ToMap()).GetAwaiter().GetResult();
        users.AddAsync(new UserData { DeviceId = "a4440000000000000000000000000000", ReferralCode = "ali-a444", RegistrationDate = TimeStampValue.ServerMarker }.ToMap()).GetAwaiter().GetResult();
    }

    private static TestApp OnSignIn(IDocumentDatabase database)
    {
        // No account is seeded for this device id, so the app stops at the sign-in screen.
        var app = new TestApp(database, deviceId: "5ab00000000000000000000000000002").Start();
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is AuthState);
        app.Frames(30);
        return app;
    }

    /// <summary>
    /// Signs in on the seeded account, opens the tab if one is given, then runs the extra step. The
    /// last 30 frames let fades end before the caller locks the store.
    /// </summary>
    private static TestApp SignedIn(IDocumentDatabase database, string? tab = null, Action<TestApp>? then = null)
    {
        var app = SignedInApp.Start(database, "maria", Device);
        if (tab != null) app.TapAndSettle(tab);
        then?.Invoke(app);
        app.Frames(30);
        return app;
    }
}
