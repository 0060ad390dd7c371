/*
 * Plays through purchases in the shop screen and checks that bought stars reach the label, the
 * local balance and the store once, even when the store fails on the way. The tests start signed
 * in as maria, reach the shop through OnShop and, to buy, answer the purchase sheet through Buy.
 * The MemoryPreferences object holds the list of pending purchases that Pending reads, and it
 * outlives an app. Handing the same preferences, device and database to another TestApp therefore
 * acts as a restart, which is how a later credit is checked.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Screens.Shop;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Shop;

public class ShopStateTests
{
    private const string Device = "5ab00000000000000000000000000000";
    private const string LaterHint = "Your stars will arrive as soon as the connection is back.";

    /// <summary>
    /// Returns the app it was given, so it can wrap the start call; the type check stops a test at
    /// once if the tap did not lead to the shop.
    /// </summary>
    private static TestApp OnShop(TestApp app)
    {
        app.TapAndSettle(ElementNames.ShopTab);
        Assert.IsType<ShopState>(app.Find<StateSwitcher>().CurrentState);
        return app;
    }

    /// <summary>
    /// Ends with the tap on the sheet, not with the purchase: the caller waits for the outcome it
    /// expects.
    /// </summary>
    private static void Buy(TestApp app, string pack, string answer)
    {
        app.Tap(pack);
        app.RunUntil(() => app.IsShown(ElementNames.PurchaseSheet));
        app.Tap(answer);
    }

    /// <summary>
    /// The raw JSON text: null as long as no list was written, "[]" once a list was written and
    /// emptied again.
    /// </summary>
    private static string? Pending(MemoryPreferences preferences) => preferences.GetString(SimulatedInAppStore.PendingKey);

    [Fact]
    public void A_bought_500_star_pack_is_credited_shown_and_logged_and_then_consumed()
    {
        var preferences = new MemoryPreferences();
        var app = OnShop(SignedInApp.Start(TestStores.New(), "maria", Device, preferences));
        Assert.Equal("0", app.Element<Text>(ElementNames.ShopStarsText).Content);

        Buy(app, ElementNames.StarPack(500), ElementNames.PurchaseSheetConfirm);
        Assert.False(app.IsShown(ElementNames.PurchaseSheet));
        app.RunUntil(() => app.Logged("You have received 500 stars!"));
        // The message can be logged before the label and the loading cover are redrawn, so two
        // frames pass before they are read.
        app.Frames(2);
        Assert.Equal("500", app.Element<Text>(ElementNames.ShopStarsText).Content);
        Assert.Equal(500, app.StoredStars());
        // Passes for exactly one equal line, so a purchase credited twice fails here.
        Assert.Single(app.Log.Lines, "Analytics event: iapBoughtStars amount=500");
        Assert.False(app.IsShown(ElementNames.Loading(ElementNames.ShopScreen)));
        Assert.Equal("[]", Pending(preferences));
    }

    /// <summary>
    /// Has to be public, because a public test method takes it as a parameter.
    /// </summary>
    public enum SheetClosing
    {
        CancelButton,
        TapOnThePackBeneath,
        Escape,
    }

    [Theory]
    [InlineData(SheetClosing.CancelButton)]
    [InlineData(SheetClosing.TapOnThePackBeneath)]
    [InlineData(SheetClosing.Escape)]
    public void A_purchase_sheet_closed_any_way_is_a_cancelled_purchase_and_no_tap_reaches_the_shop_beneath(SheetClosing closing)
    {
        var preferences = new MemoryPreferences();
        var app = OnShop(SignedInApp.Start(TestStores.New(), "maria", Device, preferences));
        app.Tap(ElementNames.StarPack(100));
        app.RunUntil(() => app.IsShown(ElementNames.PurchaseSheet));
        Assert.Equal("100 stars", app.Element<Text>(ElementNames.PurchaseSheetTitle).Content);
        Assert.Equal("$0.99", app.Element<Text>(ElementNames.PurchaseSheetPrice).Content);
        // A tap on the sheet itself must not count as closing it; the 30 frames give a wrong
        // closing time to show.
        app.Tap(ElementNames.PurchaseSheetTitle);
        app.Frames(30);
        Assert.True(app.IsShown(ElementNames.PurchaseSheet));

        switch (closing)
        {
            case SheetClosing.CancelButton:
                app.Tap(ElementNames.PurchaseSheetCancel);
                break;
            case SheetClosing.TapOnThePackBeneath:
                // The tap lands where the 500 pack lies under the sheet. It must close the sheet
                // and go no further, which the check for stars500 in the log confirms.
                app.Tap(ElementNames.StarPack(500));
                break;
            case SheetClosing.Escape:
                app.Loop.Invoke(() => app.Input.PressKey(UiKey.Escape));
                break;
        }
        // A fixed number of frames, since most of what follows must not happen and so gives
        // nothing to wait for.
        app.Frames(60);
        Assert.False(app.IsShown(ElementNames.PurchaseSheet));
        Assert.True(app.Logged("In-app store: purchase of app.plumora.stars100 failed: Cancelled"));
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("purchase of app.plumora.stars500"));
        Assert.Equal(0, app.LocalStars());
        Assert.Equal(0, app.StoredStars());
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("iapBoughtStars"));
        // Null rather than "[]": a cancelled purchase is not even put on the list.
        Assert.Null(Pending(preferences));
    }

    [Fact]
    public void A_purchase_the_store_cannot_credit_stays_pending_and_is_credited_once_at_the_next_start()
    {
        var url = TestStores.NewSqliteUrl();
        var database = TestStores.Open(url);
        var preferences = new MemoryPreferences();
        var app = OnShop(SignedInApp.Start(database, "maria", Device, preferences));

        using (new StoreOutage(url))
        {
            Buy(app, ElementNames.StarPack(1200), ElementNames.PurchaseSheetConfirm);
            // This wait has to end inside the using block. With the store back too early the
            // credit could go through, and nothing would be left pending.
            app.RunUntil(() => app.Logged(LaterHint));
        }
        app.Frames(2);
        Assert.False(app.IsShown(ElementNames.Loading(ElementNames.ShopScreen)));
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Unhandled error in OnCompletePurchase", StringComparison.Ordinal));
        Assert.Equal("0", app.Element<Text>(ElementNames.ShopStarsText).Content);
        Assert.Equal(0, app.LocalStars());
        Assert.Contains("app.plumora.stars1200", Pending(preferences));
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("iapBoughtStars"));

        // Nobody signs in or buys here: the account and the pending purchase must both be found
        // from what the first app left behind.
        var next = new TestApp(database, preferences, Device).Start();
        next.RunUntil(() => next.Logged("You have received 1200 stars!"));
        Assert.Equal(1200, next.StoredStars());
        Assert.Equal("[]", Pending(preferences));
        Assert.Single(next.Log.Lines, "Analytics event: iapBoughtStars amount=1200");

        // A third start finds an emptied list. A repeated credit would make the balance 2400, and
        // the 30 frames give it time to happen.
        var third = new TestApp(database, preferences, Device).Start();
        third.RunUntil(() => third.Find<StateSwitcher>().CurrentState is FollowersState);
        third.Frames(30);
        Assert.Equal(1200, third.StoredStars());
        Assert.False(third.Logged("You have received 1200 stars!"));
    }

    /// <summary>
    /// Skip.If needs this attribute; under a plain Fact the skip would be reported as a failure.
    /// </summary>
    [SkippableFact]
    public void A_purchase_whose_commit_landed_while_every_look_at_it_failed_is_credited_once_from_the_pending_list()
    {
        Skip.If(TestStores.Backends.Count == 1, "No PostgreSQL server to cut the connection to.");
        var bound = TestStores.ShortBound;
        using var relay = new CommitCuttingProxy(TestStores.PostgresEndPoint());
        var url = TestStores.NewPostgresUrl();
        // The app reaches the database through the relay, while the store opened further down uses
        // the direct URL, so the cut hits the app alone.
        var database = DocumentDatabase.OpenAsync(TestStores.ThroughRelay(url, relay.Port), timeouts: bound).GetAwaiter().GetResult();
        var preferences = new MemoryPreferences();
        var app = OnShop(SignedInApp.Start(database, "maria", Device, preferences));

        // Armed after the sign-in, whose own writes would otherwise use up the cut meant for the
        // purchase.
        relay.CutAfterNextWriteThenEverything();
        Buy(app, ElementNames.StarPack(500), ElementNames.PurchaseSheetConfirm);
        app.RunUntil(() => app.Logged(LaterHint));
        Assert.Equal(0, app.LocalStars());
        Assert.Contains("app.plumora.stars500", Pending(preferences));
        // It landed: the store the next start opens holds it already.
        var store = TestStores.Open(url);
        Assert.Equal(500, SignedInApp.StoredStars(store, Device));

        var next = new TestApp(store, preferences, Device).Start();
        next.RunUntil(() => next.Logged("You have received 500 stars!"));
        // Still 500, not 1000: the next start recognises the credit that landed, announces it and
        // brings the local balance level.
        Assert.Equal(500, next.StoredStars());
        Assert.Equal(500, next.LocalStars());
        Assert.Single(store.Where(StoreLayout.StarsHistory, nameof(StarsChange.DeviceId), Device),
            record => (string?)record.Data[nameof(StarsChange.Kind)] == StarsChange.Purchase);
        Assert.Equal("[]", Pending(preferences));
    }

    [Fact]
    public void A_purchase_made_while_the_store_was_away_is_credited_once_as_soon_as_it_is_back_wherever_the_user_is()
    {
        var url = TestStores.NewSqliteUrl();
        var preferences = new MemoryPreferences();
        var app = OnShop(SignedInApp.Start(TestStores.Open(url), "maria", Device, preferences));
        using (new StoreOutage(url))
        {
            Buy(app, ElementNames.StarPack(1200), ElementNames.PurchaseSheetConfirm);
            app.RunUntil(() => app.Logged(LaterHint));
            app.TapAndSettle(ElementNames.EarnTab);
            // Tries while the store is still away fail without a word.
            app.Frames(60 * 20);
            // The first error comes from the purchase itself, so a second one proves a retry
            // during the outage. The hint must still appear once, as checked below.
            app.RunUntil(() => app.Log.Lines.Count(l => l.StartsWith("Unhandled error in OnCompletePurchase", StringComparison.Ordinal)) >= 2);
        }

        app.RunUntil(() => app.Logged("You have received 1200 stars!"), maxFrames: 60 * 90);
        // The credit has been seen by now; 600 more frames leave room for a second one, which
        // would make 2400.
        app.Frames(60 * 10);

        Assert.Equal(1200, app.StoredStars());
        Assert.Equal("[]", Pending(preferences));
        Assert.Single(app.Log.Lines, "Analytics event: iapBoughtStars amount=1200");
        Assert.Single(app.Log.Lines, LaterHint);
        Assert.IsType<Plumora.Screens.Earn.TasksState>(app.Find<StateSwitcher>().CurrentState);
    }

    [Fact]
    public void The_balance_is_refreshed_each_time_the_shop_is_shown()
    {
        var app = OnShop(SignedInApp.Start(TestStores.New(), "maria", Device));
        app.TapAndSettle(ElementNames.SettingsTab);
        app.Tap(ElementNames.SettingsInstaBonusButton);
        app.RunUntil(() => app.Logged("Analytics event: OpenedInstaLink"));
        // The bonus is already given, but the label keeps the balance from the last showing of the
        // shop. It turns to 10 when OnShop opens the tab again.
        Assert.Equal("0", app.Element<Text>(ElementNames.ShopStarsText).Content);
        OnShop(app);
        Assert.Equal("10", app.Element<Text>(ElementNames.ShopStarsText).Content);
    }
}
