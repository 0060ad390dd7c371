/*
 * Drives the star history screen through a whole test app, from the stored changes to the text of
 * its rows. Changes get into the store in two ways: Phone objects make real server calls against a
 * shared database, or AddChange writes records with chosen times. The phone must then reach
 * FollowersState before any tab is tapped, and the history is opened by taps. Rows are compared as
 * joined strings, and since only one page is on screen at a time, longer histories are collected
 * page by page.
 */
using Plumora.Exchange.Records;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Screens.History;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;
using static Plumora.Tests.Support.HistoryFixture;

namespace Plumora.Tests.Screens.History;

/// <summary>The star history on the real scene: each change in plain words with its stars, newest first, page by page.</summary>
public class StarsHistoryStateTests
{
    private const string Screen = ElementNames.HistoryScreen;

    public static TheoryData<string> Backends => TestStores.Backends;

    /// <summary>
    /// Reads only the page on screen, joining the named parts of each row with " | ", so a reward
    /// of 3 reads "Rewarded video | +3".
    /// </summary>
    private static List<string> Shown(TestApp app) => app.Rows(Screen, StarsHistoryView.ROWS_PER_PAGE, ElementNames.RowKind, ElementNames.RowAmount);

    [Theory]
    [MemberData(nameof(Backends))]
    public void Both_sides_of_an_exchange_see_their_own_changes_in_plain_words(string backend)
    {
        var database = TestStores.New(backend);
        // The 300 starting stars are themselves a change: they come back below as Bob's oldest
        // row, "Star pack | +300".
        var bob = new Phone(database, "bob", "b0b00000000000000000000000000002", stars: 300);
        // The price is taken off before the order is placed: 240 stars for 100 followers, which
        // the history later shows as -240.
        bob.Run(() => bob.User.StarsAmount -= 240);
        Assert.True(bob.Await(() => bob.Server.AddFollowers(100)));
        var alice = new Phone(database, "alice", "a11ce000000000000000000000000002");
        // The task has to be fetched before it can be finished. Bob's order is the only one in the
        // store, so Alice gets him to follow.
        alice.Run(alice.Server.GetTask);
        alice.Await(() => alice.Server.FollowTaskFinish(true));
        alice.Await(() => alice.Server.UseReferralCode(bob.User.ReferralCode!));
        alice.Await(() => alice.Server.RewardHasBeenLooked(3));
        alice.Run(() => alice.User.StarsAmount += 10);
        alice.Await(() => alice.Server.InstaFollowed());
        // Both apps must have signed in and settled before their tabs can be tapped.
        foreach (var phone in new[] { alice, bob })
        {
            phone.App.RunUntil(() => phone.App.Find<StateSwitcher>().CurrentState is FollowersState);
            phone.App.Frames(30);
        }

        // Alice comes in from the earn screen and Bob from the settings, so the back button can be
        // checked at the end to return to where Alice came from.
        alice.App.TapAndSettle(ElementNames.EarnTab);
        alice.App.TapAndWait(ElementNames.EarnBalanceButton, Screen);
        // Alice used Bob's code while his app ran: the news is on his screen first.
        bob.App.RunUntil(() => bob.App.IsShown(ElementNames.NewReferralNotice));
        bob.App.TapAndSettle(ElementNames.NewReferralOk);
        bob.App.TapAndSettle(ElementNames.SettingsTab);
        bob.App.TapAndWait(ElementNames.SettingsHistoryButton, Screen);

        // Alice's four calls come back in reverse order. The exchange shows on each side
        // differently: she used a code, while Bob's row says a friend used his.
        Assert.Equal(["Instagram bonus | +10", "Rewarded video | +3", "Used a friend's code | +20", "Followed @bob | +2"], Shown(alice.App));
        Assert.Equal(["A friend used your code | +20", "Followers order | -240", "Star pack | +300"], Shown(bob.App));
        alice.App.TapAndSettle(ElementNames.HistoryBack);
        Assert.IsType<Plumora.Screens.Earn.TasksState>(alice.App.Find<StateSwitcher>().CurrentState);
    }

    [Theory]
    [InlineData(StarsChange.Like, "https://www.tiktok.com/@bob/video/1", 1, "Liked a video | +1")]
    [InlineData(StarsChange.Follow, "bob", 2, "Followed @bob | +2")]
    [InlineData(StarsChange.Reward, null, 3, "Rewarded video | +3")]
    [InlineData(StarsChange.Purchase, null, 500, "Star pack | +500")]
    [InlineData(StarsChange.Instagram, null, 10, "Instagram bonus | +10")]
    [InlineData(StarsChange.ReferralUsed, "bob-b0b0", 20, "Used a friend's code | +20")]
    [InlineData(StarsChange.ReferralBonus, "mar-9f3c", 20, "A friend used your code | +20")]
    [InlineData(StarsChange.LikesOrder, "https://www.tiktok.com/@maria/video/1", -60, "Likes order | -60")]
    [InlineData(StarsChange.FollowersOrder, "maria", -24, "Followers order | -24")]
    [InlineData("SomethingNewer", null, 7, "Balance change | +7")]
    public void Every_kind_of_change_has_its_own_plain_words(string kind, string? item, int stars, string shown)
    {
        var database = TestStores.New();
        const string device = "9f3c0000000000000000000000000004";
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        AddChange(database, "change", new StarsChange { DeviceId = device, Kind = kind, Stars = stars, Item = item }, now.AddMinutes(-1));
        var maria = new Phone(database, "maria", device, clock: new ManualClock(now));
        maria.App.RunUntil(() => maria.App.Find<StateSwitcher>().CurrentState is FollowersState);
        maria.App.Frames(30);

        maria.App.TapAndSettle(ElementNames.SettingsTab);
        maria.App.TapAndWait(ElementNames.SettingsHistoryButton, Screen);

        Assert.Equal([shown], Shown(maria.App));
    }

    /// <summary>
    /// The clock is moved by hand with no tap and no reopening, so "2 h ago" can appear only if the
    /// open screen works out its times again within the 660 frames.
    /// </summary>
    [Fact]
    public void The_times_of_the_changes_move_on_while_the_screen_is_open()
    {
        // The store stamps each change with its own (real) time.
        var clock = new ManualClock(DateTime.UtcNow);
        var bob = new Phone(TestStores.New(), "bob", stars: 300, clock: clock);
        bob.App.RunUntil(() => bob.App.Find<StateSwitcher>().CurrentState is FollowersState);
        bob.App.TapAndSettle(ElementNames.SettingsTab);
        bob.App.TapAndWait(ElementNames.SettingsHistoryButton, Screen);
        Assert.Equal(["Star pack | just now"], bob.App.Rows(Screen, StarsHistoryView.ROWS_PER_PAGE, "Kind", "Time"));

        clock.UtcNow = clock.UtcNow.AddHours(2);
        bob.App.Frames(60 * 11);

        Assert.Equal(["Star pack | 2 h ago"], bob.App.Rows(Screen, StarsHistoryView.ROWS_PER_PAGE, "Kind", "Time"));
    }

    [Fact]
    public void Older_changes_come_on_demand_past_the_first_fifty_with_none_skipped_or_repeated()
    {
        var database = TestStores.New();
        const string device = "b0b00000000000000000000000000003";
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // Integer division makes the pairs: 0 and 1 are both one minute old, 2 and 3 two minutes,
        // and 60 is alone at 31. The two-digit ids keep text order equal to number order, and the
        // differing stars tell the rows apart.
        for (var i = 0; i < 61; i++)
        {
            // Pairs share a time: the order between them must still hold from page to page.
            AddChange(database, $"change{i:D2}", new StarsChange { DeviceId = device, Kind = StarsChange.Reward, Stars = i + 1 }, now.AddMinutes(-(i / 2) - 1));
        }
        // Belongs to another device and is newer than all of Bob's, so a leak would put +999 in
        // the first row.
        AddChange(database, "other", new StarsChange { DeviceId = "0ther", Kind = StarsChange.Reward, Stars = 999 }, now);
        var bob = new Phone(database, "bob", device, clock: new ManualClock(now));
        bob.App.RunUntil(() => bob.App.Find<StateSwitcher>().CurrentState is FollowersState);
        bob.App.Frames(30);

        bob.App.TapAndSettle(ElementNames.SettingsTab);
        bob.App.TapAndWait(ElementNames.SettingsHistoryButton, Screen);
        var seen = new List<string>(Shown(bob.App));
        Assert.Equal("1 min ago", bob.App.Element<Text>(ElementNames.RowPart(Screen, 0, ElementNames.RowTime)).Content);
        // The older button disappears on the last page, which ends the loop. Each page is read
        // right after its tap.
        while (bob.App.IsShown(ElementNames.HistoryOlder))
        {
            bob.App.TapAndWait(ElementNames.HistoryOlder, Screen);
            seen.AddRange(Shown(bob.App));
        }
        bob.App.TapAndSettle(ElementNames.HistoryNewer);

        // Newest first, and the higher id first within a pair: +2, +1, +4, +3 and so on down to
        // +61.
        var expected = Enumerable.Range(0, 61).Select(i => (Time: -(i / 2), Id: i)).OrderByDescending(c => c.Time).ThenByDescending(c => c.Id)
            .Select(c => $"Rewarded video | +{c.Id + 1}");
        Assert.Equal(expected, seen);
        const int rows = StarsHistoryView.ROWS_PER_PAGE;
        // One step back from the last page. With 61 changes the last page has index 60 / rows; at
        // ten rows a page that would be 6, so the page before it would start at row 50.
        Assert.Equal(expected.Skip((60 / rows - 1) * rows).Take(rows), Shown(bob.App));
    }
}
