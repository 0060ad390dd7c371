/*
 * Follows an open orders screen while other phones, sharing the same database, deliver the order.
 * Bob or an OrderApp places an order for 10 followers, LeaveTwo rewrites the stored entry so that
 * two remain, and Follow lets one phone at a time deliver one. Nothing is tapped between the
 * follows: the row has to change, and the arrival hint appear, by running frames alone. The hint
 * must come once, only after the last follow, and not over a full-window ad.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Orders;

/// <summary>"My orders" while the app runs: follows done on other phones move it, and the last one is told.</summary>
public class LiveOrdersTests
{
    private const string Screen = ElementNames.OrdersScreen;
    private const string Arrived = "Your 10 followers have arrived!";

    /// <summary>
    /// Orders are listed newest first, so row 0 is the one just placed.
    /// </summary>
    private static string StateOfNewest(TestApp app) => app.Element<Text>(ElementNames.RowPart(Screen, 0, ElementNames.RowState)).Content;

    private static string CountOfNewest(TestApp app) => app.Element<Text>(ElementNames.RowPart(Screen, 0, ElementNames.RowCount)).Content;

    /// <summary>Leaves the order placed one delivery short of done, as if others had followed already.</summary>
    private static void LeaveTwo(IDocumentDatabase database)
    {
        // Single holds only while the store has exactly one follow document with one order in it.
        // The Tmp field in the same document is no order and is passed over.
        var document = database.Documents(StoreLayout.FollowTasks).Single();
        var (key, entry) = document.Data.Single(field => field.Key != StoreLayout.Tmp);
        var order = FollowTask.FromMap((IReadOnlyDictionary<string, object?>)entry!);
        // Of 10 ordered, 2 left reads "8 / 10", and two more follows complete the order.
        order.FollowersLeft = 2;
        document.Reference.UpdateAsync(new Dictionary<string, object?> { [key] = order.ToMap() }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Fetches the task before finishing it, since the finish applies to the task in hand. The
    /// check on the creator makes sure the follow counts for Bob's order.
    /// </summary>
    private static void Follow(Phone doer)
    {
        Assert.Equal("bob", doer.Run(doer.Server.GetTask)!.CreatorId);
        doer.Await(() => doer.Server.FollowTaskFinish(true));
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void Follows_on_other_phones_move_the_bar_and_the_last_one_says_the_order_has_arrived(string backend)
    {
        var database = TestStores.New(backend);
        var bob = new Phone(database, "bob", stars: 300);
        Assert.True(bob.Await(() => bob.Server.AddFollowers(10)));
        bob.App.RunUntil(() => bob.App.Find<StateSwitcher>().CurrentState is FollowersState);
        bob.App.TapAndWait(ElementNames.FollowersMyOrders, Screen);
        Assert.Equal("0 / 10", CountOfNewest(bob.App));

        LeaveTwo(database);
        // Waits for the row to pick up the change made directly in the store, before the first
        // real follow is added on top of it.
        bob.App.RunUntil(() => CountOfNewest(bob.App) == "8 / 10");
        Follow(new Phone(database, "alice"));
        bob.App.RunUntil(() => CountOfNewest(bob.App) == "9 / 10");
        // The log says what the book took in when a hint came too early.
        Assert.False(bob.App.Find<ToastLayer>().Messages.Contains(Arrived), string.Join("\n", bob.App.Log.Lines));

        Follow(new Phone(database, "carol"));
        bob.App.RunUntil(() => bob.App.Find<ToastLayer>().Messages.Contains(Arrived));
        Assert.Equal(("10 / 10", "Delivered"), (CountOfNewest(bob.App), StateOfNewest(bob.App)));
        // Leaves 200 more frames for a repeated hint to turn up before checking that there was
        // exactly one.
        bob.App.Frames(200);
        Assert.Single(bob.App.Find<ToastLayer>().Messages, Arrived);
    }

    [Fact]
    public void The_arrived_hint_waits_for_the_full_window_ad_to_close()
    {
        var order = new OrderApp(stars: 100, interstitials: true);
        // The purchase leaves its ad open, and the next steps run underneath it.
        order.BuyFollowers(10);
        Assert.True(order.InterstitialShown);

        LeaveTwo(order.Database);
        Follow(new Phone(order.Database, "alice"));
        Follow(new Phone(order.Database, "carol"));
        order.App.RunUntil(() => StateOfNewest(order.App) == "Delivered");
        // The order is already delivered on the screen here, so these frames show the hint being
        // held back by the ad and not by late news.
        order.App.Frames(130);
        Assert.True(order.InterstitialShown);
        Assert.DoesNotContain(Arrived, order.Hints);

        order.App.Tap(ElementNames.AdInterstitialClose);
        order.App.Frames(2);
        Assert.False(order.InterstitialShown);
        // Toasts take turns: the hint comes once the one before it has had its time.
        order.App.RunUntil(() => order.App.Find<ToastLayer>().Current == Arrived, 600);
    }
}
