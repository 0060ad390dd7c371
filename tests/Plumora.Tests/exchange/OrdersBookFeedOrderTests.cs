using Microsoft.Extensions.Logging.Abstractions;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Exchange.Orders;
using Plumora.Exchange.Pruning;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Frame;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.HistoryFixture;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>
/// The orders book fed the real feed's deliveries in the order they reached the UI thread in a run that said
/// "arrived" too early: a delivery read before a refresh can come after it, and an entry that left is only
/// delivered or ended once its outcome is read.
/// </summary>
public class OrdersBookFeedOrderTests
{
    private const string Bob = "b0b00000000000000000000000000005";

    public static TheoryData<string, string, string> Runs()
    {
        var runs = new TheoryData<string, string, string>();
        foreach (var backend in TestStores.Backends)
        {
            // The task document is made just before the order; both deliveries come after the refresh that read the order.
            runs.Add(backend, "make place refresh deliver", "InProgress 0");
            // A follow counted the order down before the refresh read it; the order's own delivery (10 left) comes after.
            runs.Add(backend, "make place follow refresh deliver", "InProgress 1");
            // The pruning pass ends a young order: its removal comes before its outcome is read.
            runs.Add(backend, "make unstamped deliver refresh prune deliver", "InProgress 0, Ended 0");
        }
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Deliveries_older_than_the_read_and_entries_that_left_never_say_an_order_arrived(string backend, string run, string shown)
    {
        var database = TestStores.New(backend);
        var app = new TestApp(database, clock: new ManualClock(Now, frameTime: 0));
        var book = new OrdersBook(database, Bob, new ClockTime(new ManualClock(Now)), NullLogger.Instance);
        var seen = new List<string>();
        var arrived = new List<MyOrder>();
        book.Changed += () => Seen(seen, book);
        book.Delivered += arrived.Add;
        await using var feed = await FeedRecorder.StartAsync(database.Collection(StoreLayout.FollowTasks));
        var delivered = new List<IReadOnlyList<FeedChange>>();
        feed.Next();
        DocumentReference? document = null;
        var key = Key(Now.AddMinutes(-5));

        foreach (var step in run.Split(' '))
        {
            switch (step)
            {
                case "make":
                    document = AddDocument(database, StoreLayout.FollowTasks);
                    delivered.Add(feed.Next());
                    break;
                case "place" or "unstamped":
                    var order = Follow("bob", left: 10);
                    if (step == "unstamped") order.ServerTimeStamp = TimeStampValue.Empty;
                    await document!.UpdateAsync(new Dictionary<string, object?> { [key] = order.ToMap() });
                    AddChange(database, "order", Order(Bob, StarsChange.FollowersOrder, "bob", document, key, 10), Now.AddMinutes(-5));
                    delivered.Add(feed.Next());
                    break;
                case "follow":
                    var counted = Follow("bob", left: 10);
                    counted.FollowersLeft = 9;
                    await document!.UpdateAsync(new Dictionary<string, object?> { [key] = counted.ToMap() });
                    delivered.Add(feed.Next());
                    break;
                case "refresh":
                    var refresh = app.Loop.Invoke(book.RefreshAsync);
                    app.RunUntil(() => refresh.IsCompleted);
                    await refresh;
                    break;
                case "prune":
                    app.Loop.Invoke(() => new TasksCleaner(app.Environment.Phone).Start(database));
                    IReadOnlyList<FeedChange>? removal = null;
                    // The pass runs on the UI thread's loop, so frames run while its removal is awaited.
                    app.RunUntil(() => (removal = feed.TryNext(TimeSpan.Zero)) != null);
                    delivered.Add(removal!);
                    break;
                case "deliver":
                    foreach (var changes in delivered) app.Loop.Invoke(() => book.ApplyTaskChanges(StoreLayout.FollowTasks, changes));
                    delivered.Clear();
                    break;
            }
        }
        var last = shown.Split(", ")[^1];
        app.RunUntil(() => seen.Count > 0 && seen[^1] == last);

        Assert.Empty(arrived);
        Assert.Equal(shown, string.Join(", ", seen));
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task A_whole_document_the_feed_made_of_the_order_and_its_last_credit_says_it_arrived(string backend)
    {
        var database = TestStores.New(backend);
        var app = new TestApp(database, clock: new ManualClock(Now, frameTime: 0));
        var book = new OrdersBook(database, Bob, new ClockTime(new ManualClock(Now)), NullLogger.Instance);
        var arrived = new List<MyOrder>();
        book.Delivered += arrived.Add;
        var key = Key(Now.AddMinutes(-5));
        var document = AddDocument(database, StoreLayout.FollowTasks, (key, Follow("bob", left: 1).ToMap()));
        AddChange(database, "order", Order(Bob, StarsChange.FollowersOrder, "bob", document, key, 10), Now.AddMinutes(-5));
        var refresh = app.Loop.Invoke(book.RefreshAsync);
        app.RunUntil(() => refresh.IsCompleted);
        await refresh;

        // The last credit, as it commits: the entry goes and its outcome comes.
        await document.UpdateAsync(new Dictionary<string, object?> { [key] = FieldValue.Delete });
        AddEntryOutcome(database, document, key, OrderOutcome.Delivered, 0);
        // A listener that read once after all of it gets the document as it is now, whole.
        app.Loop.Invoke(() => book.ApplyTaskChanges(StoreLayout.FollowTasks,
            [new FeedChange(document.Id, ChangeKind.Added, whole: true, document.Fields(), [])]));
        Assert.Equal(OrderState.InProgress, book.Orders.Single().State);
        app.RunUntil(() => book.Orders.Single().State == OrderState.Delivered);

        Assert.Equal(10, Assert.Single(arrived).Delivered);
    }

    private static void Seen(List<string> seen, OrdersBook book)
    {
        if (book.Orders.Count == 0) return;
        var order = book.Orders.Single();
        var now = $"{order.State} {order.Delivered}";
        if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
    }
}
