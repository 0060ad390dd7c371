/*
 * Puts each kind of star change through a failing store and checks that it counts exactly once.
 * The Changes table gives for each kind its effect on the balance and on open orders, the
 * documents it needs beforehand and the call that makes it. The tests seed the store, start bob's
 * phone with 100 stars, disturb the write by an outage or a connection cut around a commit, and
 * compare the balance in memory, the stored balance and the history. The cut tests need PostgreSQL
 * and are skipped without it.
 */
using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Session;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>
/// A change whose write fails is taken back whole, and one whose commit is in doubt is found out and applied
/// once: the stored history still sums to the stored balance.
/// </summary>
public class BalanceChangeTests
{
    private const string OwnerDevice = "a4440000000000000000000000000000";
    private const int StartingStars = 100;

    /// <param name="Open">What the change adds to the open orders' counts left: an order its amount, a credit one less.</param>
    private sealed record Change(int Stars, int Open, Action<IDocumentDatabase> Seed, Func<Phone, Task> Make);

    /// <summary>
    /// Keyed by the kind the history record must carry. Stars is signed: the likes order takes 60,
    /// so 100 becomes 40, and adds 30 likes to the open count. Seed runs before bob's phone is
    /// created, Make afterwards through that phone.
    /// </summary>
    private static readonly Dictionary<string, Change> Changes = new()
    {
        [StarsChange.Purchase] = new(500, 0, _ => { }, phone => phone.Server.BoughtStars(500)),
        [StarsChange.ReferralUsed] = new(StarAmounts.REFERRAL_BONUS, 0, database => _ = new Phone(database, "alice", OwnerDevice),
            phone => phone.Server.UseReferralCode("ali-a444")),
        [StarsChange.Instagram] = new(StarAmounts.INSTA_BONUS, 0, _ => { }, phone => phone.Server.InstaFollowed()),
        // A task document with room is there already (holding an order, or the pruning pass would take it),
        // so the failing write is the order's own.
        [StarsChange.LikesOrder] = new(-60, 30,
            database => AddDocument(database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "carol").ToMap())), OrderLikes),
        [StarsChange.FollowersOrder] = new(-24, 10,
            database => AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("carol").ToMap())), phone => phone.Server.AddFollowers(10)),
        [StarsChange.Reward] = new(StarAmounts.STARS_PER_REWARD, 0, _ => { }, phone => phone.Server.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD)),
        [StarsChange.Like] = new(StarAmounts.STARS_PER_LIKE_TASK, -1,
            database => AddDocument(database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "carol").ToMap())),
            phone =>
            {
                // The task is fetched within Make, so a second attempt after a failure fetches it
                // again before reporting it finished.
                phone.Server.GetTask();
                return phone.Server.LikeTaskFinish(true);
            }),
        [StarsChange.Follow] = new(StarAmounts.STARS_PER_FOLLOW_TASK, -1,
            database => AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("carol").ToMap())),
            phone =>
            {
                phone.Server.GetTask();
                return phone.Server.FollowTaskFinish(true);
            }),
    };

    /// <summary>
    /// Pairs each backend with each kind of change, so a kind added to Changes is covered without
    /// touching the tests.
    /// </summary>
    public static TheoryData<string, string> Cases
    {
        get
        {
            var cases = new TheoryData<string, string>();
            foreach (var backend in TestStores.Backends)
            {
                foreach (var kind in Changes.Keys) cases.Add(backend, kind);
            }
            return cases;
        }
    }

    /// <summary>
    /// Has no backend, since the connection cut is made for PostgreSQL only. Each kind comes twice:
    /// once with the commit landed before the cut and once without.
    /// </summary>
    public static TheoryData<string, bool> DoubtCases
    {
        get
        {
            var cases = new TheoryData<string, bool>();
            foreach (var kind in Changes.Keys)
            {
                cases.Add(kind, true);
                cases.Add(kind, false);
            }
            return cases;
        }
    }

    private static async Task OrderLikes(Phone phone)
    {
        // The video has to be loaded first, because the next line sets the amounts on
        // VideoToPromote.
        await phone.App.Find<TikTokCommunicator>().LoadVideoData("https://vm.tiktok.com/ZMvideo/");
        // Amount and left start equal at 30, which is the 30 that the table's Open value expects
        // to be added.
        phone.Data.VideoToPromote!.LikesAmount = phone.Data.VideoToPromote.LikesLeft = 30;
        await phone.Server.AddLikeTask();
    }

    private static List<StarsChange> History(IDocumentDatabase database, string deviceId) =>
        database.Where(StoreLayout.StarsHistory, nameof(StarsChange.DeviceId), deviceId)
            .Select(document => StarsChange.FromMap(document.Data)).ToList();

    /// <summary>
    /// The sum covers the whole balance and not just the tested change, so the 100 starting stars
    /// must have history of their own. After a purchase of 500 both sides are 600. Single also
    /// fails if the device has no user document or more than one.
    /// </summary>
    private static void AssertHistoryExplains(IDocumentDatabase database, string deviceId)
    {
        var stored = UserData.FromMap(database.Where(StoreLayout.Users, nameof(UserData.DeviceId), deviceId).Single().Data);
        Assert.Equal(stored.StarsAmount, History(database, deviceId).Sum(change => change.Stars));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_that_failed_once_and_then_succeeded_is_stored_and_recorded_once(string backend, string kind)
    {
        var change = Changes[kind];
        var url = TestStores.NewUrl(backend);
        var database = TestStores.Open(url);
        // Seeded before bob's phone exists, so the tasks and the owner of the referral code are
        // already stored when he starts.
        change.Seed(database);
        var phone = new Phone(database, "bob", stars: StartingStars);
        var device = phone.App.Environment.DeviceId;

        // The outage lasts until the end of this block, so the same change made again below meets
        // a working store.
        using (new StoreOutage(url))
        {
            Assert.ThrowsAny<Exception>(() => phone.Await(() => change.Make(phone)));
        }
        // The failed change must also be gone from memory; otherwise the second attempt would
        // start from a balance that already includes it.
        Assert.Equal(StartingStars, phone.Run(() => phone.User.StarsAmount));

        phone.Await(() => change.Make(phone));

        Assert.Equal(StartingStars + change.Stars, phone.Run(() => phone.User.StarsAmount));
        Assert.Equal(StartingStars + change.Stars, phone.StoredUser().StarsAmount);
        // Exactly one record may match: none would mean a lost entry, and two would mean that the
        // failed attempt was recorded as well.
        Assert.Single(History(database, device), record => record.Kind == kind && record.Stars == change.Stars);
        AssertHistoryExplains(database, device);
        // This kind is the one that has a second user, so the history of the code's owner has to
        // add up too.
        if (kind == StarsChange.ReferralUsed) AssertHistoryExplains(database, OwnerDevice);
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void A_purchase_handed_over_again_on_the_same_phone_or_after_a_restart_is_credited_once(string backend)
    {
        var database = TestStores.New(backend);
        var phone = new Phone(database, "bob");
        var device = phone.App.Environment.DeviceId;

        phone.Await(() => phone.Server.BoughtStars(500, purchaseId: "sim-1"));
        phone.Await(() => phone.Server.BoughtStars(500, purchaseId: "sim-1"));
        // The same purchase id is handed over once more after the restart, so recognising it
        // cannot depend on the first phone object.
        var restarted = phone.Restart("bob");
        restarted.Await(() => restarted.Server.BoughtStars(500, purchaseId: "sim-1"));
        restarted.Await(() => restarted.Server.BoughtStars(500, purchaseId: "sim-2"));

        // Four purchases are handed over under two ids, so 2 × 500 = 1000 stars and two history
        // records are expected.
        Assert.Equal(1000, restarted.Run(() => restarted.User.StarsAmount));
        Assert.Equal(1000, restarted.StoredUser().StarsAmount);
        Assert.Equal(2, History(database, device).Count(record => record.Kind == StarsChange.Purchase));
        AssertHistoryExplains(database, device);
    }

    [SkippableTheory]
    [MemberData(nameof(DoubtCases))]
    public void A_change_whose_commit_was_cut_off_is_applied_exactly_once_whether_or_not_the_commit_landed(string kind, bool landed)
    {
        // A single backend means that no PostgreSQL server is configured, and the relay has
        // nothing to pass commits to.
        Skip.If(TestStores.Backends.Count == 1, "No PostgreSQL server to cut the connection to.");
        var change = Changes[kind];
        using var relay = new CommitCuttingProxy(TestStores.PostgresEndPoint());
        var database = TestStores.Open(TestStores.ThroughRelay(TestStores.NewPostgresUrl(), relay.Port));
        change.Seed(database);
        var phone = new Phone(database, "bob", stars: StartingStars);
        var device = phone.App.Environment.DeviceId;
        // Taken after seeding, because the seeded orders are open as well and must not be counted
        // as part of the change.
        var openBefore = OpenCount(database);

        // Armed only after the store, the seed and the phone are set up, so that none of their
        // commits is the one cut.
        if (landed) relay.CutAfterNextCommit();
        else relay.CutBeforeNextCommit();
        // No exception is expected, whichever side of the commit the cut falls on: the doubt has
        // to be settled within the call.
        phone.Await(() => change.Make(phone));

        // Proves that the cut took place; without it the checks below would pass on an undisturbed
        // commit.
        Assert.Equal(1, relay.Cuts);
        Assert.Equal(StartingStars + change.Stars, phone.Run(() => phone.User.StarsAmount));
        Assert.Equal(StartingStars + change.Stars, phone.StoredUser().StarsAmount);
        Assert.Single(History(database, device), record => record.Kind == kind && record.Stars == change.Stars);
        AssertHistoryExplains(database, device);
        if (kind == StarsChange.ReferralUsed) AssertHistoryExplains(database, OwnerDevice);
        // An order of 30 likes raises the count by 30 and a finished like lowers it by 1. Applied
        // twice, these would show as 60 and -2.
        Assert.Equal(openBefore + change.Open, OpenCount(database));
        var storedTasks = database.Where(StoreLayout.UsersTasks, nameof(UserActionsData.UserName), "bob").Single().Data;
        var stored = phone.Run(() => UserActionsData.FromMap(storedTasks));
        // Finishing a like or follow task adds one entry to one of the two lists, and the other
        // kinds add none. The next lines check this for the stored copy and then for the one in
        // memory.
        var credit = kind is StarsChange.Like or StarsChange.Follow ? 1 : 0;
        Assert.Equal(credit, stored.LikedAlready!.Count + stored.FollowedAlready!.Count);
        Assert.Equal(credit, phone.Run(() => phone.Data.UserActionsData!.LikedAlready!.Count + phone.Data.UserActionsData.FollowedAlready!.Count));
    }

    [SkippableFact]
    public void A_change_whose_every_commit_is_cut_off_before_it_lands_is_taken_back_once_the_bound_is_spent()
    {
        Skip.If(TestStores.Backends.Count == 1, "No PostgreSQL server to cut the connection to.");
        var bound = TestStores.ShortBound;
        using var relay = new CommitCuttingProxy(TestStores.PostgresEndPoint());
        var url = TestStores.ThroughRelay(TestStores.NewPostgresUrl(), relay.Port);
        // Opened with the short bound, so the test does not have to wait long for the call to give
        // up.
        var database = DocumentDatabase.OpenAsync(url, timeouts: bound).GetAwaiter().GetResult();
        var phone = new Phone(database, "bob", stars: StartingStars);
        var device = phone.App.Environment.DeviceId;

        relay.CutBeforeEveryCommit();
        var clock = Stopwatch.StartNew();
        Assert.Throws<CommitInDoubtException>(() => phone.Await(() => phone.Server.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD)));
        // The call may run 1.5 s past its bound, but it must not keep trying without end.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, bound.CallBound + TimeSpan.FromSeconds(1.5));
        // At least two cuts show that the change was tried again after the first lost connection.
        Assert.InRange(relay.Cuts, 2, int.MaxValue);
        Assert.Equal(StartingStars, phone.Run(() => phone.User.StarsAmount));
        Assert.Equal(StartingStars, phone.StoredUser().StarsAmount);

        relay.StopCutting();
        // The same reward goes through once commits pass again. One record in the history shows
        // that none of the cut attempts had been stored.
        phone.Await(() => phone.Server.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD));
        Assert.Equal(StartingStars + StarAmounts.STARS_PER_REWARD, phone.StoredUser().StarsAmount);
        Assert.Single(History(database, device), record => record.Kind == StarsChange.Reward);
        AssertHistoryExplains(database, device);
    }

    /// <summary>The counts left of every open order, added up: an order placed twice or a credit counted down twice shows.</summary>
    private static int OpenCount(IDocumentDatabase database)
    {
        // Each document can hold several orders, so they are flattened before their remaining
        // counts are added.
        var likes = database.Documents(StoreLayout.LikeTasks).SelectMany(document => Entries(document).Select(VideoTikTok.FromMap)).Sum(like => like.LikesLeft);
        var follows = database.Documents(StoreLayout.FollowTasks).SelectMany(document => Entries(document).Select(FollowTask.FromMap)).Sum(follow => follow.FollowersLeft);
        return likes + follows;
    }

    /// <summary>
    /// Every field except StoreLayout.Tmp is taken as one order. The cast throws if such a field
    /// holds something other than a map, so an unexpected value fails the test and is not skipped.
    /// </summary>
    private static IEnumerable<IReadOnlyDictionary<string, object?>> Entries(DocumentSnapshot document) =>
        document.Data.Where(field => field.Key != StoreLayout.Tmp).Select(field => (IReadOnlyDictionary<string, object?>)field.Value!);
}
