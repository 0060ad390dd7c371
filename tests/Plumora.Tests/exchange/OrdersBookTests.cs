/*
 * Checks how the orders book combines the stored history of orders, the entries still in the task
 * documents and the outcomes left by the pruning pass. Each test seeds an entry together with the
 * history record that points at it by document and key, then runs RefreshAsync on the app's loop
 * and reads the book's orders. Clocks stand still at Now, so an order's age depends only on the
 * key and time it was seeded with.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plumora.DocDb.Feed;
using Plumora.Exchange.Orders;
using Plumora.Exchange.Pruning;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Frame;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.HistoryFixture;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>The orders book against a real store: an order the pruning pass ends keeps how much it lacked.</summary>
public class OrdersBookTests
{
    /// <summary>
    /// The device id, not the user name "bob": the history records and the book must share it for
    /// the book to find the orders.
    /// </summary>
    private const string Bob = "b0b00000000000000000000000000004";

    [Fact]
    public void An_order_the_pruning_pass_ends_shows_as_ended_with_what_it_lacked_and_a_damaged_record_is_passed_over()
    {
        var database = TestStores.New();
        // The two ages fall on either side of the pruning limit: the pass removes the entry of 80
        // hours and leaves the one of 1 hour.
        var oldKey = Key(Now.AddHours(-80));
        var youngKey = Key(Now.AddHours(-1));
        var document = AddDocument(database, StoreLayout.FollowTasks, (oldKey, Follow("bob", left: 7).ToMap()), (youngKey, Follow("bob", left: 4).ToMap()));
        AddChange(database, "old", Order(Bob, StarsChange.FollowersOrder, "bob", document, oldKey, 10), Now.AddHours(-80));
        AddChange(database, "young", Order(Bob, StarsChange.FollowersOrder, "bob", document, youngKey, 5), Now.AddHours(-1));
        // Matches the device and kind of a followers order, so it looks like one of Bob's, but its
        // amount is text and cannot be read as a number. The refresh must still give the two good
        // orders.
        database.Collection(StoreLayout.StarsHistory).Document("damaged").SetAsync(new Dictionary<string, object?>
        {
            [nameof(StarsChange.DeviceId)] = Bob,
            [nameof(StarsChange.Kind)] = StarsChange.FollowersOrder,
            [nameof(StarsChange.Amount)] = "ten",
            [nameof(StarsChange.ServerTimeStamp)] = At(Now),
        }).GetAwaiter().GetResult();
        var app = new TestApp(database, clock: new ManualClock(Now, frameTime: 0));
        app.Loop.Invoke(() => app.Find<TasksCleaner>().Start(app.Database));
        // The pass runs on the app's loop, so frames are run until it logs its follow tasks; a
        // refresh before that could still find the old entry in place.
        app.RunUntil(() => app.Log.Lines.Any(l => l.StartsWith("Follow tasks:", StringComparison.Ordinal)), 20000);

        var book = new OrdersBook(database, Bob, new ClockTime(new ManualClock(Now)), NullLogger.Instance);
        var refresh = app.Loop.Invoke(book.RefreshAsync);
        app.RunUntil(() => refresh.IsCompleted);
        refresh.GetAwaiter().GetResult();

        // Newest first. Delivered is ordered less left: 5 - 4 = 1 for the young order, 10 - 7 = 3
        // for the ended one, whose 7 can only come from the stored outcome as its entry is gone.
        Assert.Equal(
            [(OrderState.InProgress, (int?)1, 5, 4), (OrderState.Ended, 3, 10, 7)],
            book.Orders.Select(order => (order.State, order.Delivered, order.Ordered, order.Undelivered)));
        // Outcomes are grouped by task document: the id is made from the collection and the
        // document's id, and each field is named by the entry's key. The young order adds none.
        var stored = Assert.Single(database.Documents(StoreLayout.OrderOutcomes));
        Assert.Equal(OrderOutcome.DocumentIdOf(StoreLayout.FollowTasks, document.Id), stored.Id);
        var outcome = OrderOutcome.FromEntryMap(StoreLayout.FollowTasks, document.Id, oldKey, (IReadOnlyDictionary<string, object?>)Assert.Single(stored.Data).Value!);
        Assert.Equal((OrderOutcome.Ended, 7), (outcome.Outcome, outcome.Left));
        Assert.Equal(oldKey, stored.Data.Keys.Single());
    }

    [Fact]
    public void Changes_held_during_a_refresh_and_older_than_its_read_neither_end_an_order_nor_raise_its_count()
    {
        var database = TestStores.New();
        var key = Key(Now.AddHours(-1));
        var document = AddDocument(database, StoreLayout.FollowTasks, (key, Follow("bob", left: 4).ToMap()));
        AddChange(database, "order", Order(Bob, StarsChange.FollowersOrder, "bob", document, key, 10), Now.AddHours(-1));
        var app = new TestApp(database, clock: new ManualClock(Now, frameTime: 0));
        var book = new OrdersBook(database, Bob, new ClockTime(new ManualClock(Now)), NullLogger.Instance);
        var delivered = new List<MyOrder>();
        book.Delivered += delivered.Add;

        // Delivered while the read runs, and from before what it reads: the document before the order, then a higher count.
        var refresh = app.Loop.Invoke(() =>
        {
            // The refresh is started but not awaited, and both changes are applied in the same
            // call on the loop, so they reach the book before the refresh can complete there.
            var reading = book.RefreshAsync();
            book.ApplyTaskChanges(StoreLayout.FollowTasks, [new FeedChange(document.Id, ChangeKind.Added, whole: true, new Dictionary<string, object?>(), [])]);
            book.ApplyTaskChanges(StoreLayout.FollowTasks, [new FeedChange(document.Id, ChangeKind.Modified, whole: false,
                new Dictionary<string, object?> { [key] = Follow("bob", left: 6).ToMap() }, [])]);
            return reading;
        });
        app.RunUntil(() => refresh.IsCompleted);
        refresh.GetAwaiter().GetResult();

        Assert.Empty(delivered);
        // The read found 4 left, so 10 - 4 = 6 are delivered. Taking the older change with 6 left
        // would drop that to 4, and taking the empty document would make the order look gone.
        Assert.Equal((OrderState.InProgress, (int?)6), (book.Orders.Single().State, book.Orders.Single().Delivered));
    }
}
