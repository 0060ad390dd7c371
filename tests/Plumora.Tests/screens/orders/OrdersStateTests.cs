/*
 * Checks what the orders screen makes of each order a user has placed. An order's row is drawn
 * from up to three places: the star change that paid for it, its entry in a task document while it
 * is open, and its outcome once it is over. One test creates these through real server calls by
 * two phones; another writes them directly, with chosen ages, to cover the cases one by one.
 * SignedIn must bring the app to the followers screen first, because the orders are opened by a
 * button there or on the likes screen.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Frame;
using Plumora.Screens.Followers;
using Plumora.Screens.Likes;
using Plumora.Screens.Orders;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;
using static Plumora.Tests.Support.HistoryFixture;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Screens.Orders;

/// <summary>"My orders" on the real scene: what each order has become, as the store tells it.</summary>
public class OrdersStateTests
{
    private const string Screen = ElementNames.OrdersScreen;
    /// <summary>
    /// Used both as the phone's device id and as the owner of the orders written directly to the
    /// store; the two must match for the rows to show.
    /// </summary>
    private const string Bob = "b0b00000000000000000000000000001";
    private const string VideoLink = "https://www.tiktok.com/@bob/video/7301234567890123456";

    public static TheoryData<string> Backends => TestStores.Backends;

    private static List<string> Shown(TestApp app) =>
        app.Rows(Screen, OrdersView.ROWS_PER_PAGE, ElementNames.RowKind, ElementNames.RowTarget, ElementNames.RowCount, ElementNames.RowState, ElementNames.RowTime);

    /// <summary>
    /// Returns a phone that is signed in and settled, ready for taps. Without a clock argument the
    /// phone gets null and so does not follow a time set by the test.
    /// </summary>
    private static Phone SignedIn(IDocumentDatabase database, string name, string deviceId, int stars = 0, ManualClock? clock = null)
    {
        var phone = new Phone(database, name, deviceId, stars, clock);
        phone.App.RunUntil(() => phone.App.Find<StateSwitcher>().CurrentState is FollowersState);
        phone.App.Frames(30);
        return phone;
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Credits_from_another_phone_show_as_progress_and_the_last_one_as_delivered(string backend)
    {
        var database = TestStores.New(backend);
        var bob = SignedIn(database, "bob", Bob, stars: 300);
        bob.Run(() => bob.User.StarsAmount -= 240);
        Assert.True(bob.Await(() => bob.Server.AddFollowers(100)));
        // The price is taken off by hand before the order is placed, as with the followers above:
        // one like at two stars.
        bob.Run(() => bob.User.StarsAmount -= 2);
        // The like order is made from the video in the data, so this has to be set before
        // AddLikeTask. With an amount of 1, a single like completes it.
        bob.Run(() => bob.Data.VideoToPromote = new VideoTikTok { Url = VideoLink, CreatorId = "bob", DeviceId = Bob, LikesAmount = 1, LikesLeft = 1 });
        Assert.True(bob.Await(() => bob.Server.AddLikeTask()));

        var alice = new Phone(database, "alice");
        // Two orders are open and either may be handed out first, so the task's type decides which
        // finish call is made.
        for (var done = 0; done < 2;)
        {
            var task = alice.Run(alice.Server.GetTask)!;
            alice.Await(() => task.TaskType == TaskType.Like ? alice.Server.LikeTaskFinish(true) : alice.Server.FollowTaskFinish(true));
            done++;
        }
        bob.App.TapAndWait(ElementNames.FollowersMyOrders, Screen);

        // The likes order was placed last and so stands first. One credit each completes it but
        // leaves the followers order at 1 of 100.
        Assert.Equal(
            [
                "Likes | tiktok.com/@bob/vid…90123456 | 1 / 1 | Delivered",
                "Followers | @bob | 1 / 100 | In progress",
            ],
            bob.App.Rows(Screen, OrdersView.ROWS_PER_PAGE, ElementNames.RowKind, ElementNames.RowTarget, ElementNames.RowCount, ElementNames.RowState));
        Assert.False(bob.App.IsShown(ElementNames.OrdersEmpty));
        // Only the finished order leaves an outcome, hence one document with one entry. Left is
        // compared as 0L because the store returns long.
        var outcome = (IReadOnlyDictionary<string, object?>)Assert.Single(Assert.Single(database.Documents(StoreLayout.OrderOutcomes)).Data).Value!;
        Assert.Equal((OrderOutcome.Delivered, 0L), (outcome[nameof(OrderOutcome.Outcome)], outcome[nameof(OrderOutcome.Left)]));
    }

    [Fact]
    public void The_times_of_the_orders_move_on_while_the_screen_is_open()
    {
        // The store stamps the order with its own (real) time.
        var clock = new ManualClock(DateTime.UtcNow);
        var bob = SignedIn(TestStores.New(), "bob", Bob, stars: 300, clock: clock);
        bob.Run(() => bob.User.StarsAmount -= 24);
        Assert.True(bob.Await(() => bob.Server.AddFollowers(10)));
        bob.App.TapAndWait(ElementNames.FollowersMyOrders, Screen);
        Assert.EndsWith("| just now", Assert.Single(Shown(bob.App)));

        // Only the clock moves; the open screen has to work out the age again by itself within the
        // frames that follow.
        clock.UtcNow = clock.UtcNow.AddMinutes(5);
        bob.App.Frames(60 * 11);

        Assert.EndsWith("| 5 min ago", Assert.Single(Shown(bob.App)));
    }

    [Fact]
    public void Each_order_shows_what_it_became_newest_first_and_older_ones_on_the_next_page()
    {
        var database = TestStores.New();
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The one order whose entry still exists. Its key must equal the one given to the "open"
        // change below, or the two would not be matched. 66 left of 100 shows as "34 / 100".
        var follows = AddDocument(database, StoreLayout.FollowTasks, (Key(now.AddHours(-1)), Follow("bob", left: 66).ToMap()));
        // These documents hold no entries, so orders pointing into them count as gone from the
        // store and are judged by outcome or age.
        var likes = AddDocument(database, StoreLayout.LikeTasks);
        var gone = AddDocument(database, StoreLayout.FollowTasks);
        AddChange(database, "open", Order(Bob, StarsChange.FollowersOrder, "bob", follows, Key(now.AddHours(-1)), 100), now.AddHours(-1));
        AddChange(database, "delivered", Order(Bob, StarsChange.LikesOrder, VideoLink, likes, "1", 30), now.AddHours(-2));
        // One outcome as stored now, one as copies before stored it: both are read.
        AddEntryOutcome(database, likes, "1", OrderOutcome.Delivered, 0);
        // No entry and no outcome: at 3 hours old such an order is taken as delivered in full, "20
        // / 20".
        AddChange(database, "young-gone", Order(Bob, StarsChange.FollowersOrder, "bob", gone, "2", 20), now.AddHours(-3));
        // The outcome on the next line says 40 of 50 were left, so 10 came. 80 hours are shown as
        // 3 whole days.
        AddChange(database, "ended", Order(Bob, StarsChange.FollowersOrder, "bob", gone, "3", 50), now.AddHours(-80));
        AddOutcome(database, gone, "3", OrderOutcome.Ended, 40);
        // Gone without an outcome as well, but 100 hours old: it can no longer be told what became
        // of it, so the count is "?" and the state "Closed".
        AddChange(database, "old-gone", Order(Bob, StarsChange.LikesOrder, VideoLink, likes, "4", 40), now.AddHours(-100));
        // Ordered as 100 but with 3 given as left: the row shows "? / 3", the second number taken
        // from left and not from the amount.
        AddChange(database, "flagged", Order(Bob, StarsChange.LikesOrder, VideoLink, likes, "5", 100, left: 3), now.AddDays(-9));
        // The two newest changes must both stay out: this one has another owner, and the next is
        // Bob's own but a credit, not an order.
        AddChange(database, "someone-else", Order("0ther", StarsChange.FollowersOrder, "carol", gone, "6", 10), now.AddMinutes(-1));
        AddChange(database, "a-credit", new StarsChange { DeviceId = Bob, Kind = StarsChange.Follow, Stars = 2, Item = "carol" }, now.AddMinutes(-2));
        var bob = SignedIn(database, "bob", Bob, clock: new ManualClock(now));

        bob.App.TapAndWait(ElementNames.FollowersMyOrders, Screen);
        var first = Shown(bob.App);
        // Six orders fill one page of four and leave two for the next, after which there is no
        // older button.
        bob.App.TapAndSettle(ElementNames.OrdersOlder);
        var second = Shown(bob.App);

        Assert.Equal(
            [
                "Followers | @bob | 34 / 100 | In progress | 1 h ago",
                "Likes | tiktok.com/@bob/vid…90123456 | 30 / 30 | Delivered | 2 h ago",
                "Followers | @bob | 20 / 20 | Delivered | 3 h ago",
                "Followers | @bob | 10 / 50 | Ended after 72 h: 40 undelivered | 3 d ago",
            ],
            first);
        Assert.Equal(
            [
                "Likes | tiktok.com/@bob/vid…90123456 | ? / 40 | Closed | 4 d ago",
                "Likes | tiktok.com/@bob/vid…90123456 | ? / 3 | Closed | 9 d ago",
            ],
            second);
        Assert.False(bob.App.IsShown(ElementNames.OrdersOlder));
    }

    [Fact]
    public void Without_orders_it_says_so_and_leads_to_the_followers_screen_and_back_leads_where_it_came_from()
    {
        var bob = SignedIn(TestStores.New(), "bob", Bob);
        // Opened from the likes screen, so that the back button has a different place to return to
        // than the empty screen's own button.
        bob.App.TapAndSettle(ElementNames.LikesTab);
        bob.App.TapAndWait(ElementNames.LikesMyOrders, Screen);

        Assert.True(bob.App.IsShown(ElementNames.OrdersEmptyText));
        Assert.Empty(Shown(bob.App));
        bob.App.TapAndSettle(ElementNames.OrdersBack);
        Assert.IsType<LikesState>(bob.App.Find<StateSwitcher>().CurrentState);

        bob.App.TapAndWait(ElementNames.LikesMyOrders, Screen);
        bob.App.TapAndSettle(ElementNames.OrdersEmptyButton);
        Assert.IsType<FollowersState>(bob.App.Find<StateSwitcher>().CurrentState);
        // The menu has to follow too, not only the screen, since this move was not made by tapping
        // the tab.
        Assert.True(bob.App.Element<Plumora.Platform.Ui.Toggle>(ElementNames.FollowersTab).IsOn);
    }
}
