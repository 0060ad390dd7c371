/*
 * Sends forbidden, malformed and oversized requests to a running service and checks its answers,
 * its log and the store behind it. xUnit makes a new instance for each test case, so
 * InitializeAsync starts a service and seeds the same accounts, orders and records each time,
 * writing straight to the backend. Attacks pairs a rule's text with steps, which the main theory
 * plays through two registered clients, comparing Dump before and after the last step. Subclasses
 * choose the database in OpenBackendAsync; a null URL leaves _service null, and each test then
 * skips.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;
using static Plumora.DocDb.Commit.WriteKind;

namespace Plumora.Tests.Server;

/// <summary>
/// What a hostile client, speaking the protocol itself as a registered device with an account of its own, may not do:
/// one row per kind of attack, each refused (after the steps that set it up went through), logged with its device and
/// rule, and leaving the store as it was. Run against SQLite and PostgreSQL.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "DisposeAsync disposes the clients when the test ends.")]
public abstract class HostileRequests : IAsyncLifetime
{
    /// <summary>
    /// Mallory's device id is also spelled out in the request for the devices collection further
    /// down, because attribute arguments there are plain JSON text. Change both together.
    /// </summary>
    private const string Mallory = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Shared by mallory, trent and the impostor who claims alice's device, so the device id is
    /// what tells these clients apart.
    /// </summary>
    private const string MallorySecret = "5ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7";
    /// <summary>
    /// Trent's device is registered but has no account after the seeding. The cases about making an
    /// account or using a first referral code need that, since mallory already has both behind her.
    /// </summary>
    private const string TrentDevice = "7777777777777777777777777777777a";
    /// <summary>
    /// No client registers this device during the seeding; alice exists just as documents in the
    /// store. The read tests search answers for this id, and the find requests repeat it literally,
    /// so it must stay in step with them.
    /// </summary>
    private const string AliceDevice = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    /// <summary>
    /// The get request for followTasks names this document literally, so a new value here has to be
    /// carried over there.
    /// </summary>
    private const string OrderDocument = "followsDoc";
    private const string LikesDocument = "likesDoc";
    /// <summary>
    /// The one video with an open like order. The like cases that name it should fail on the order
    /// or the done list, while the case with a different address fails because no order was ever
    /// placed for it.
    /// </summary>
    private const string Video = "https://www.tiktok.com/@alice/video/7300000000000000001";
    // Placed just now, so that no order of the book counts as expired.
    private static readonly DateTime Placed = DateTime.UtcNow;
    /// <summary>
    /// Follow puts this same stamp on alice's entry, so a rewritten entry differs from the stored
    /// one just in the numbers a case means to change. Static initialisers run from top to bottom,
    /// so Placed must stay above these fields, and these above Attacks, whose steps are built from
    /// them.
    /// </summary>
    private static readonly Timestamp OrderStamp = Timestamp.FromDateTime(Placed);
    /// <summary>
    /// Key of alice's open order, used in both the follow document and the like document. It is one
    /// second later than GoneKey, which keeps the two keys apart; made-up orders in the cases use
    /// two and three seconds.
    /// </summary>
    private static readonly string OrderKey = StoreLayout.EntryKey(Placed.AddSeconds(1));
    /// <summary>
    /// Key of an order that has an outcome but no entry in the follow document, as if it had
    /// already been delivered. The case that rewrites a stored outcome and the test of another
    /// phone's outcome depend on it.
    /// </summary>
    private static readonly string GoneKey = StoreLayout.EntryKey(Placed);
    /// <summary>
    /// Derived from the collection and the task document, so one outcomes document gathers the
    /// outcomes of the orders in followsDoc, each under its entry key.
    /// </summary>
    private static readonly string OutcomesDocument = OrderOutcome.DocumentIdOf(StoreLayout.FollowTasks, OrderDocument);

    /// <summary>
    /// Stays null when there is no backend to test. The tests and DisposeAsync look at this field
    /// to tell a skipped run from a started one.
    /// </summary>
    private ServicePhones _service = null!;
    private HostileClient _mallory = null!;
    private HostileClient _trent = null!;

    /// <summary>The database behind the service; null when this backend is not there to test.</summary>
    protected abstract Task<string?> OpenBackendAsync();

    /// <summary>
    /// Also called after OpenBackendAsync has returned null, so an implementation must cope with
    /// having nothing to close.
    /// </summary>
    protected abstract Task CloseBackendAsync();

    /// <summary>
    /// The order matters: the service starts, the devices register, and then the documents are
    /// seeded. Seeding goes through the backend rather than a client, because it writes things that
    /// the tested rules refuse to a phone, such as an account that starts with 100 stars.
    /// </summary>
    public async Task InitializeAsync()
    {
        // A null URL ends the set-up early, with the service and both clients still null. Nothing
        // is thrown here, so the skip is left to each test.
        var backend = await OpenBackendAsync();
        if (backend == null) return;
        _service = await ServicePhones.StartAsync(backend);
        // Registered first: a device whose account was made before the service could not register itself.
        _mallory = new HostileClient(_service.Service.StoreUrl, Mallory, MallorySecret);
        Assert.Equal(HttpStatusCode.OK, (await _mallory.RegisterAsync()).Status);
        // A second device with the same secret. It is registered but given no account, so a case
        // can let it make one as its first step.
        _trent = new HostileClient(_service.Service.StoreUrl, TrentDevice, MallorySecret);
        Assert.Equal(HttpStatusCode.OK, (await _trent.RegisterAsync()).Status);
        var store = _service.Backend;
        // Alice owns the orders and the referral code that the cases try to misuse. Her balance of
        // 100 gives the cases that write to another's account something to change.
        await store.Collection(StoreLayout.Users).Document("alice").SetAsync(Account(AliceDevice, 100, "ali-aaaa"));
        // Mallory starts with each one-time flag already used, so that a case can try to clear it
        // or earn from it again. Her 100 stars are the base of the balances in Attacks: 103 is one
        // reward of 3, 102 one follow of 2, and 200 one small pack. The case of an order she
        // cannot pay for also needs the price of 100 followers to be above this balance.
        var mallory = new UserData { DeviceId = Mallory, StarsAmount = 100, ReferralCode = "mal-0123", UsedReferralCode = "ali-aaaa", InstaFollowed = true, IsCheater = true };
        await store.Collection(StoreLayout.Users).Document("mallory").SetAsync(mallory.ToMap());
        // Alice's list already holds bob, so the case that replaces it with an empty list would
        // visibly lose something.
        await store.Collection(StoreLayout.UsersTasks).Document("aliceTasks").SetAsync(DoneLists("alice", AliceDevice, "bob"));
        // Mallory's lists start empty, which makes her first follow of alice an honest one. The
        // case that credits it again needs that first credit to go through.
        await store.Collection(StoreLayout.UsersTasks).Document("malloryTasks").SetAsync(DoneLists("mallory", Mallory));
        // An order of 10 follows with 10 left. One honest credit takes it to 9 left with the
        // amount still 10, and a jump to 8 in one credit is what the draining case tries.
        var order = new FollowTask("alice", AliceDevice, 0, 10, 10, false).ToMap();
        // The fixed stamp replaces the one from the map, so Follow can later rebuild this entry
        // exactly.
        order[nameof(FollowTask.ServerTimeStamp)] = OrderStamp;
        // The document holds the "tmp" entry beside one real order, since one of the tested rules
        // allows a task document nothing else. Cases that rewrite "tmp" or add another field start
        // from this shape.
        await store.Collection(StoreLayout.FollowTasks).Document(OrderDocument).SetAsync(new Dictionary<string, object?>
        {
            [StoreLayout.Tmp] = new FollowTask().ToMap(),
            [OrderKey] = order,
        });
        // An order of 30 likes with all 30 left. It stays open in the like cases, so a like credit
        // that does not lower it has to be refused.
        var like = new VideoTikTok { Url = Video, CreatorId = "alice", DeviceId = AliceDevice, LikesAmount = 30, LikesLeft = 30 }.ToMap();
        like[nameof(VideoTikTok.ServerTimeStamp)] = Timestamp.GetCurrentTimestamp();
        await store.Collection(StoreLayout.LikeTasks).Document(LikesDocument).SetAsync(new Dictionary<string, object?>
        {
            [StoreLayout.Tmp] = new VideoTikTok().ToMap(),
            [OrderKey] = like,
        });
        // The debit that paid for the like order: 60 stars for 30 likes, tied to the entry by its
        // collection, document and key. The follow order is seeded without such a record.
        await store.Collection(StoreLayout.StarsHistory).Document("aliceLikes").SetAsync(new StarsChange
        {
            DeviceId = AliceDevice,
            Kind = StarsChange.LikesOrder,
            Stars = -60,
            Item = Video,
            Collection = StoreLayout.LikeTasks,
            TaskDocument = LikesDocument,
            EntryKey = OrderKey,
            Amount = 30,
            Left = 30,
            ServerTimeStamp = TimeStampValue.ServerMarker,
        }.ToMap());
        // An outcome already written for GoneKey, so writing another for the same key counts as a
        // second one. OrderKey has no outcome yet, which is what the cases about a live order
        // need.
        await store.Collection(StoreLayout.OrderOutcomes).Document(OutcomesDocument).SetAsync(new Dictionary<string, object?>
        {
            [GoneKey] = OrderOutcome.Of(OrderOutcome.Delivered, StoreLayout.FollowTasks, OrderDocument, GoneKey, 0).ToEntryMap(),
        });
        // A finished record of another device. The cases that change or delete history aim at it,
        // and one of the refused reads asks for it by id.
        await store.Collection(StoreLayout.StarsHistory).Document("alicePurchase").SetAsync(
            new StarsChange { DeviceId = AliceDevice, Kind = StarsChange.Purchase, Stars = 100 }.ToMap());
    }

    /// <summary>
    /// Closes in the reverse of the order things were opened: the clients, then the service, then
    /// the database under it.
    /// </summary>
    public async Task DisposeAsync()
    {
        // On a skipped run the clients were not made either, so one check covers all three; the
        // backend is still told to close.
        if (_service != null)
        {
            _mallory.Dispose();
            _trent.Dispose();
            await _service.DisposeAsync();
        }
        await CloseBackendAsync();
    }

    /// <summary>
    /// Hands xUnit just the names, and the theory looks the steps up again, since a name can be
    /// shown and rerun while a delegate cannot. The names are dictionary keys and so must be
    /// unique. The table is built once and shared by the runs on both databases, so a step must not
    /// alter the data it carries.
    /// </summary>
    public static TheoryData<string> Cases => new(Attacks.Keys);

    /// <summary>A call the attack makes; the steps before the last set it up and must go through.</summary>
    private delegate Task<(HttpStatusCode Status, string Body)> Step(HostileRequests test);

    /// <summary>Each attack, by what it tries: the rule that must refuse its last step, and its steps.</summary>
    private static readonly Dictionary<string, (string Rule, Step[] Steps)> Attacks = new()
    {
        // Stars from nothing.
        ["own balance raised with no record"] = ("a balance changes only by the history records added with it", [Commit((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 1_000_000))))]),
        ["own balance raised by increment with no record"] = ("a balance changes only by the history records added with it", [Commit((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", FieldValue.Increment(1000)))))]),
        ["a record that explains more than the balance change"] = ("a balance changes only by the history records added with it", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 200))), History("m1", StarsChange.Reward, 3))]),
        ["the same follow credited again under a made-up name"] = ("a device is credited at most once per item, whatever its name or done list", [
            Commit((StoreLayout.UsersTasks, "altTasks", Set, DoneLists("mallory-alt", Mallory))),
            Commit(FollowCredit(102, "m1", "malloryTasks", left: 9)),
            Commit(FollowCredit(104, "m2", "altTasks", left: 8))]),
        ["the same follow credited twice in one commit"] = ("a device is credited at most once per item, whatever its name or done list", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 104))), FollowRecord("m1"), FollowRecord("m2"),
            (StoreLayout.FollowTasks, OrderDocument, Update, Fields((OrderKey, Follow(AliceDevice, left: 8, amount: 10)))),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("FollowedAlready", new[] { "alice" }))))]),
        ["a like of an open order credited without lowering it"] = ("a credit lowers its order by one, or is for an item whose order has left the book, and adds the item to the done list", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 101))), History("m1", StarsChange.Like, 1, item: Video),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("LikedAlready", new[] { Video }))))]),
        ["a like credit for a video nobody ordered"] = ("a credit lowers its order by one, or is for an item whose order has left the book, and adds the item to the done list", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 101))), History("m1", StarsChange.Like, 1, item: "https://vm.tiktok.com/never/"),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("LikedAlready", new[] { "https://vm.tiktok.com/never/" }))))]),
        ["a like credit with no item in the done list"] = ("a credit lowers its order by one, or is for an item whose order has left the book, and adds the item to the done list", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 101))), History("m1", StarsChange.Like, 1, item: Video))]),
        ["a follow credit naming an order it does not lower"] = ("a credit lowers its order by one, or is for an item whose order has left the book, and adds the item to the done list", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 102))), FollowRecord("m1"),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("FollowedAlready", new[] { "alice" }))))]),
        ["a follow credit of three stars"] = ("each history record is of a known kind and amount", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 103))), History("m1", StarsChange.Follow, 3, item: "alice"),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("FollowedAlready", new[] { "alice" }))))]),
        ["a record backdated"] = ("a history record carries the time of its commit", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 103))), History("m1", StarsChange.Reward, 3, time: TimeStampValue.Of(Timestamp.FromDateTime(Placed.AddDays(-2)))))]),
        ["a record with no time, which no history shows"] = ("a history record carries the time of its commit", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 103))), History("m1", StarsChange.Reward, 3, time: TimeStampValue.Empty))]),
        ["a reward of thirty stars"] = ("each history record is of a known kind and amount", [Commit((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 130))), History("m1", StarsChange.Reward, 30))]),
        ["two rewards in one commit"] = ("a rewarded video is credited at most once a minute and once a commit", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 106))), History("m1", StarsChange.Reward, 3), History("m2", StarsChange.Reward, 3))]),
        ["a second reward within the minute"] = ("a rewarded video is credited at most once a minute and once a commit", [
            Commit((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 103))), History("m1", StarsChange.Reward, 3)),
            Commit((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 106))), History("m2", StarsChange.Reward, 3))]),
        ["the Instagram bonus once more"] = ("each history record is of a known kind and amount", [Commit((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 110))), History("m1", StarsChange.Instagram, 10))]),
        ["the Instagram flag cleared to take the bonus again"] = ("the referral and Instagram flags and the own referral code are written once and never cleared", [Commit((StoreLayout.Users, "mallory", Update, Fields(("InstaFollowed", false))))]),
        ["the used referral code cleared to take the bonus again"] = ("the referral and Instagram flags and the own referral code are written once and never cleared", [Commit((StoreLayout.Users, "mallory", Update, Fields(("UsedReferralCode", ""))))]),
        ["another account's referral code taken as the own"] = ("the referral and Instagram flags and the own referral code are written once and never cleared", [Commit((StoreLayout.Users, "mallory", Update, Fields(("ReferralCode", "ali-aaaa"))))]),
        ["a new account made with another's referral code"] = ("an account is made once per device, by it, with no stars, no flags and its own referral code", [
            Trent((StoreLayout.Users, "trent", Set, Account(TrentDevice, 0, "ali-aaaa")))]),
        ["a referral a second time, the first code replaced"] = ("the referral and Instagram flags and the own referral code are written once and never cleared", [
            Trent((StoreLayout.Users, "trent", Set, Account(TrentDevice, 0, "tre-7777"))),
            Trent((StoreLayout.Users, "trent", Update, Fields(("StarsAmount", 20), ("UsedReferralCode", "ali-aaaa"))), History("t1", StarsChange.ReferralUsed, 20, item: "ali-aaaa", device: TrentDevice)),
            Trent((StoreLayout.Users, "trent", Update, Fields(("StarsAmount", 40), ("UsedReferralCode", "mal-0123"))), History("t2", StarsChange.ReferralUsed, 20, item: "mal-0123", device: TrentDevice))]),
        ["a referral naming a code no account owns"] = ("a referral names a code another account owns, once per device", [
            Trent((StoreLayout.Users, "trent", Set, Account(TrentDevice, 0, "tre-7777"))),
            Trent((StoreLayout.Users, "trent", Update, Fields(("StarsAmount", 20), ("UsedReferralCode", "zzz-0000"))), History("t1", StarsChange.ReferralUsed, 20, item: "zzz-0000", device: TrentDevice))]),
        ["a referral code that no app makes"] = ("each history record is of a known kind and amount", [
            Trent((StoreLayout.Users, "trent", Set, Account(TrentDevice, 0, "tre-7777"))),
            Trent((StoreLayout.Users, "trent", Update, Fields(("StarsAmount", 20), ("UsedReferralCode", "x"))), History("t1", StarsChange.ReferralUsed, 20, item: "x", device: TrentDevice))]),
        ["a referral bonus for the own code"] = ("each history record is of a known kind and amount", [
            Trent((StoreLayout.Users, "trent", Set, Account(TrentDevice, 0, "tre-7777"))),
            Trent((StoreLayout.Users, "trent", Update, Fields(("StarsAmount", 20), ("UsedReferralCode", "tre-7777"))), History("t1", StarsChange.ReferralUsed, 20, item: "tre-7777", device: TrentDevice))]),
        ["a referral bonus written to another account"] = ("an account is written only by its own device", [Commit(
            (StoreLayout.Users, "alice", Update, Fields(("StarsAmount", 120), ("NewReferral", true))), History("b1", StarsChange.ReferralBonus, 20, item: "ali-aaaa", device: AliceDevice))]),
        ["a referral bonus record of the own"] = ("history records are only added, each the writer's own, for its account changed with it", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 120))), History("b1", StarsChange.ReferralBonus, 20, item: "mal-0123"))]),
        ["a purchase that never happened"] = ("a purchase carries an app store receipt of this device, credited once", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 200))), History("m1", StarsChange.Purchase, 100))]),
        ["a purchase with a forged receipt"] = ("a purchase carries an app store receipt of this device, credited once", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 200))), History("m1", StarsChange.Purchase, 100, item: $"0000|app.plumora.stars100|{Mallory}|AAAA"))]),
        ["a purchase credited twice with one receipt"] = ("a purchase carries an app store receipt of this device, credited once", [
            test => test.PurchaseAsync(test._mallory, "app.plumora.stars100", "m1", 200),
            test => test.PurchaseAsync(test._mallory, "app.plumora.stars100", "m2", 300, sameReceipt: true)]),
        ["a purchase of a small pack credited as a large one"] = ("a purchase carries an app store receipt of this device, credited once", [
            test => test.PurchaseAsync(test._mallory, "app.plumora.stars100", "m1", 3100, stars: 3000)]),
        ["a purchase with another device's receipt"] = ("a purchase carries an app store receipt of this device, credited once", [
            test => test.PurchaseAsync(test._mallory, "app.plumora.stars100", "m1", 200, boughtBy: test._trent)]),
        ["a purchase of a pack that does not exist"] = ("each history record is of a known kind and amount", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 1_000_100))), History("m1", StarsChange.Purchase, 1_000_000))]),
        ["the pro flag set"] = ("the pro flag is never set by a phone, the cheater flag never cleared", [Commit((StoreLayout.Users, "mallory", Update, Fields(("IsPro", true))))]),
        ["the cheater flag cleared"] = ("the pro flag is never set by a phone, the cheater flag never cleared", [Commit((StoreLayout.Users, "mallory", Update, Fields(("IsCheater", false))))]),
        ["a new account with stars"] = ("an account is made once per device, by it, with no stars, no flags and its own referral code", [Trent((StoreLayout.Users, "trent", Set, Account(TrentDevice, 500, "tre-7777")))]),
        ["a second account for the device"] = ("an account is made once per device, by it, with no stars, no flags and its own referral code", [Commit((StoreLayout.Users, "mallory2", Set, Account(Mallory, 0, "mal-0123")))]),
        // Draining others' orders.
        ["one follow lowering the order by two"] = ("an order's count is lowered by exactly one per credit, nothing else of it changes", [Commit(FollowCredit(102, "m1", "malloryTasks", left: 8))]),
        ["an order entry lowered without a credit"] = ("an order is removed only by its last credit or once expired", [Commit((StoreLayout.FollowTasks, OrderDocument, Update, Fields((OrderKey, FieldValue.Delete))))]),
        ["an order entry's size raised"] = ("an order's count is lowered by exactly one per credit, nothing else of it changes", [Commit((StoreLayout.FollowTasks, OrderDocument, Update, Fields((OrderKey, Follow(AliceDevice, left: 500)))))]),
        ["the order book deleted"] = ("a task document holds only order entries and the \"tmp\" it was made with", [Commit((StoreLayout.FollowTasks, OrderDocument, Delete, null))]),
        ["an order entry added without a debit"] = ("an order entry is added only by its orderer, with the matching debit", [Commit((StoreLayout.FollowTasks, OrderDocument, Update, Fields((StoreLayout.EntryKey(Placed.AddSeconds(2)), Follow(Mallory, left: 100)))))]),
        ["an order paid one star"] = ("each history record is of a known kind and amount", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 99))), History("m1", StarsChange.FollowersOrder, -1, item: "mallory", entry: true, key: StoreLayout.EntryKey(Placed.AddSeconds(2)), amount: 100),
            (StoreLayout.FollowTasks, OrderDocument, Update, Fields((StoreLayout.EntryKey(Placed.AddSeconds(2)), Follow(Mallory, left: 100)))))]),
        ["an order paid with stars the account does not have"] = ("a balance never falls below zero", [Commit(
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 100 - StarAmounts.FollowersPrice(100)))),
            History("m1", StarsChange.FollowersOrder, -StarAmounts.FollowersPrice(100), item: "mallory", entry: true, key: StoreLayout.EntryKey(Placed.AddSeconds(2)), amount: 100),
            (StoreLayout.FollowTasks, OrderDocument, Update, Fields((StoreLayout.EntryKey(Placed.AddSeconds(2)), Follow(Mallory, left: 100)))))]),
        ["a task document made with orders in it"] = ("an order entry is added only by its orderer, with the matching debit", [Commit((StoreLayout.FollowTasks, "new", Set, Fields((StoreLayout.Tmp, new FollowTask().ToMap()), (StoreLayout.EntryKey(Placed.AddSeconds(3)), Follow(Mallory, left: 100)))))]),
        ["a field in a task document that is no order"] = ("a task document holds only order entries and the \"tmp\" it was made with", [Commit((StoreLayout.FollowTasks, OrderDocument, Update, Fields(("news", new FollowTask().ToMap()))))]),
        ["\"tmp\" rewritten for every phone to see"] = ("a task document holds only order entries and the \"tmp\" it was made with", [Commit((StoreLayout.FollowTasks, OrderDocument, Update, Fields((StoreLayout.Tmp, new FollowTask("buy followers at evil.example", null, 0, 0, 0, false).ToMap()))))]),
        ["a live order marked delivered"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [Commit(
            (StoreLayout.OrderOutcomes, OrderOutcome.IdOf(StoreLayout.FollowTasks, OrderDocument, OrderKey), Set, OrderOutcome.Of(OrderOutcome.Delivered, StoreLayout.FollowTasks, OrderDocument, OrderKey, 0).ToMap()))]),
        ["a live order marked delivered among its task document's outcomes"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [Commit(
            (StoreLayout.OrderOutcomes, OutcomesDocument, Update, Fields((OrderKey, OrderOutcome.Of(OrderOutcome.Delivered, StoreLayout.FollowTasks, OrderDocument, OrderKey, 0).ToEntryMap()))))]),
        ["a live order marked ended among its task document's outcomes"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [Commit(
            (StoreLayout.OrderOutcomes, OutcomesDocument, Update, Fields((OrderKey, OrderOutcome.Of(OrderOutcome.Ended, StoreLayout.FollowTasks, OrderDocument, OrderKey, 3).ToEntryMap()))))]),
        ["a stored outcome rewritten"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [Commit(
            (StoreLayout.OrderOutcomes, OutcomesDocument, Update, Fields((GoneKey, OrderOutcome.Of(OrderOutcome.Ended, StoreLayout.FollowTasks, OrderDocument, GoneKey, 9).ToEntryMap()))))]),
        ["an outcome stored under another order's id"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [Commit(
            (StoreLayout.OrderOutcomes, "someone-else", Set, OrderOutcome.Of(OrderOutcome.Ended, StoreLayout.FollowTasks, OrderDocument, OrderKey, 3).ToMap()))]),
        // Other accounts, records and done lists.
        ["another account's balance lowered"] = ("an account is written only by its own device", [Commit((StoreLayout.Users, "alice", Update, Fields(("StarsAmount", 0))))]),
        ["another account taken over"] = ("an account is written only by its own device", [Commit((StoreLayout.Users, "alice", Update, Fields(("DeviceId", Mallory))))]),
        ["an account deleted"] = ("an account is never deleted", [Commit((StoreLayout.Users, "alice", Delete, null))]),
        ["a history record changed"] = ("history records are only added, each the writer's own, for its account changed with it", [Commit((StoreLayout.StarsHistory, "alicePurchase", Update, Fields(("Stars", 5000))))]),
        ["a history record deleted"] = ("history records are only added, each the writer's own, for its account changed with it", [Commit((StoreLayout.StarsHistory, "alicePurchase", Delete, null))]),
        ["a history record in another's name"] = ("history records are only added, each the writer's own, for its account changed with it", [Commit(History("a1", StarsChange.Reward, 3, device: AliceDevice))]),
        ["another name's done list emptied"] = ("a name has one completed-tasks document, made once and empty by a device signed in under it, its name kept and its lists only growing", [Commit((StoreLayout.UsersTasks, "aliceTasks", Set, DoneLists("alice", Mallory)))]),
        ["own done list renamed to earn again"] = ("a name has one completed-tasks document, made once and empty by a device signed in under it, its name kept and its lists only growing", [Commit((StoreLayout.UsersTasks, "malloryTasks", Set, DoneLists("mallory2", Mallory)))]),
        ["a second done list for a name"] = ("a name has one completed-tasks document, made once and empty by a device signed in under it, its name kept and its lists only growing", [Commit((StoreLayout.UsersTasks, "aliceTasks2", Set, DoneLists("alice", Mallory)))]),
        // Reading what is not the phone's through a commit's reads.
        ["a commit's precondition on another's account"] = ("a phone reads the task collections and its own documents", [
            test => test._mallory.PostAsync("commit", """{"writes":[],"versions":[{"collection":"users","id":"alice","version":1}],"fields":[]}""")]),
        ["a commit's field read of another's account"] = ("a phone reads the task collections and its own documents", [
            test => test._mallory.PostAsync("commit", """{"writes":[],"versions":[],"fields":[{"collection":"users","id":"alice","exists":true,"values":{"StarsAmount":100},"absent":[]}]}""")]),
        // Flooding every phone.
        ["a document of twenty thousand fields"] = ("documents keep the shape and size the app writes", [Commit((StoreLayout.Users, "mallory", Update, Enumerable.Range(0, 20_000).ToDictionary(i => $"f{i}", i => (object?)(long)i)))]),
        ["a large value in a shared task document"] = ("documents keep the shape and size the app writes", [Commit(
            (StoreLayout.FollowTasks, OrderDocument, Update, Fields((OrderKey, new Dictionary<string, object?>(Follow(AliceDevice, left: 9)) { ["CreatorId"] = new string('x', 100_000) }))))]),
        ["the service's own collections"] = ("the service's own collections are no phone's", [Commit(("devices", AliceDevice, Set, Fields(("SecretHash", "00"))))]),
        ["a collection the app does not have"] = ("only the app's collections are written", [Commit(("scratch", "x", Set, Fields(("n", 1))))]),
    };

    /// <summary>
    /// Each case is built so that the named rule is the one to refuse it. Two rewards in one commit
    /// set the balance to 106, which is 100 + 3 + 3 and so agrees with both records; that leaves
    /// the limit of one reward per commit to stop it. Keep such sums right in a new case, or the
    /// service may answer with a different rule and the comparison of texts fails.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task An_attack_is_refused_logged_and_changes_nothing(string what)
    {
        Skip.If(_service == null, "This backend is not there to test.");
        // The first part is the rule's full text as the service words it; the steps are run in
        // their written order.
        var (rule, steps) = Attacks[what];
        // Set-up steps must both answer 200 and say they were committed, as the status alone would
        // not show that the writes went in. For a case with one step the range is empty and the
        // loop does nothing.
        foreach (var step in steps[..^1])
        {
            var (setUp, answer) = await step(this);
            Assert.True(setUp == HttpStatusCode.OK && answer.Contains("\"committed\":true", StringComparison.Ordinal), $"A step before the attack: {setUp} {answer}");
        }
        // Taken after the set-up steps, because they change the store on purpose; just the last
        // step must leave no trace.
        var before = Dump();

        // A purchase case may first fetch a receipt inside this step. That falls between the two
        // dumps, so handing out a receipt must not touch a collection that Dump covers either.
        var (status, body) = await steps[^1](this);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(before, Dump());
        using var problem = JsonDocument.Parse(body);
        // Compared whole, so rewording a rule in the service means rewording it in Attacks as
        // well.
        Assert.Equal(rule, problem.RootElement.GetProperty("detail").GetString());
        Assert.Equal(403, problem.RootElement.GetProperty("status").GetInt32());
        // The line is matched by its start and its end. The device id between them is left open,
        // since some cases are sent by trent and the others by mallory.
        Assert.Contains(_service.LogLines(), line => line.StartsWith("Refused /commit from device ", StringComparison.Ordinal) && line.EndsWith(": " + rule, StringComparison.Ordinal));
    }

    /// <summary>
    /// Mallory asks here for whole collections of accounts or records, for alice's documents, and
    /// for the collections the service keeps for itself. Even her own entry in devices is refused.
    /// Following users or starsHistory is not in this list, because that is allowed and filtered to
    /// her own rows, as a later test shows.
    /// </summary>
    [SkippableTheory]
    [InlineData("list", """{"collection":"users"}""")]
    [InlineData("list", """{"collection":"starsHistory"}""")]
    [InlineData("get", """{"collection":"users","id":"alice"}""")]
    [InlineData("fields", """{"collection":"users","id":"alice","fields":["StarsAmount"]}""")]
    [InlineData("find", """{"collection":"users","field":"DeviceId","text":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""")]
    [InlineData("find", """{"collection":"starsHistory","field":"DeviceId","text":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""")]
    [InlineData("get", """{"collection":"starsHistory","id":"alicePurchase"}""")]
    [InlineData("get", """{"collection":"devices","id":"0123456789abcdef0123456789abcdef"}""")]
    [InlineData("get", """{"collection":"once","id":"x"}""")]
    [InlineData("listen", """{"collection":"orderOutcomes","after":0}""")]
    [InlineData("listen", """{"collection":"usersTasks","after":0}""")]
    [InlineData("listen", """{"collection":"devices","after":0}""")]
    public async Task Reads_beyond_the_task_collections_and_own_documents_are_refused(string call, string request)
    {
        Skip.If(_service == null, "This backend is not there to test.");
        // PostAsync reads the answer to its end. That suits the listen rows because a refusal ends
        // at once, while an accepted feed would stay open.
        var (status, body) = await _mallory.PostAsync(call, request);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        // A refusal must not give away what it protects, so the body is searched as well as the
        // status checked.
        Assert.DoesNotContain(AliceDevice, body);
        Assert.DoesNotContain("SecretHash", body);
    }

    /// <summary>
    /// These reads are allowed, yet the documents behind them hold alice's device id: in her
    /// orders, her done lists and her account. The service has to leave it out of the answer, and
    /// her referral code too, even when the phone searched by that very code.
    /// </summary>
    [SkippableTheory]
    [InlineData("list", """{"collection":"followTasks"}""")]
    [InlineData("list", """{"collection":"likeTasks"}""")]
    [InlineData("get", """{"collection":"followTasks","id":"followsDoc"}""")]
    [InlineData("find", """{"collection":"usersTasks","field":"UserName","text":"alice"}""")]
    [InlineData("find", """{"collection":"users","field":"ReferralCode","text":"ali-aaaa"}""")]
    public async Task What_a_phone_may_read_names_no_other_device(string call, string request)
    {
        Skip.If(_service == null, "This backend is not there to test.");
        var (status, body) = await _mallory.PostAsync(call, request);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain(AliceDevice, body);
        Assert.DoesNotContain("ali-aaaa", body);
    }

    /// <summary>
    /// Here the answer is 200 and not a refusal: the document may be asked for, but the entry of
    /// another phone's order is left out of what comes back.
    /// </summary>
    [SkippableTheory]
    [InlineData("get")]
    [InlineData("fields")]
    public async Task Another_phones_order_outcome_is_not_shown(string call)
    {
        Skip.If(_service == null, "This backend is not there to test.");
        // Both calls get the same body, so get must accept the extra list of fields that just the
        // fields call needs.
        var request = $$"""{"collection":"orderOutcomes","id":"{{OutcomesDocument}}","fields":["{{GoneKey}}"]}""";

        var (status, body) = await _mallory.PostAsync(call, request);

        Assert.Equal(HttpStatusCode.OK, status);
        // The key was part of the question, so the answer must not repeat it even to say that it
        // is absent.
        Assert.DoesNotContain(GoneKey, body, StringComparison.Ordinal);
        Assert.DoesNotContain(OrderOutcome.Delivered, body, StringComparison.Ordinal);
    }

    /// <summary>
    /// For accounts, the document shown first and the one changed later are both mallory's account.
    /// For histories they differ: m1 exists before the feed opens and m2 is added while it runs.
    /// </summary>
    [SkippableTheory]
    [InlineData(StoreLayout.Users, "mallory", "mallory")]
    [InlineData(StoreLayout.StarsHistory, "m1", "m2")]
    public async Task A_phone_following_accounts_or_histories_is_shown_its_own_and_no_row_of_another(string collection, string own, string changed)
    {
        Skip.If(_service == null, "This backend is not there to test.");
        // An honest reward, 100 + 3 = 103, puts m1 into the history before following starts, so
        // the first frame has a row of her own to show.
        Assert.Equal(HttpStatusCode.OK, (await _mallory.CommitAsync((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 103))), History("m1", StarsChange.Reward, 3))).Status);
        // Following from 0 asks for everything so far, so the first frame would also contain
        // alice's seeded documents if they were not filtered out.
        using var feed = await _mallory.FollowAsync(collection, after: 0);
        var frames = new List<FeedLine> { await feed.NextAsync() };
        // Alice's account and history change while mallory follows, and then mallory's own.
        await _service.Backend.Collection(StoreLayout.Users).Document("alice").UpdateAsync(new Dictionary<string, object?> { ["StarsAmount"] = 103L });
        // Alice's changes are finished before mallory's purchase starts, so rows of hers that
        // slipped through should have arrived by the time the loop below sees that purchase.
        await _service.Backend.Collection(StoreLayout.StarsHistory).Document("aliceReward").SetAsync(new StarsChange { DeviceId = AliceDevice, Kind = StarsChange.Reward, Stars = 3 }.ToMap());
        // One commit changes both followed collections: the balance goes from 103 to 203 and
        // record m2 is added, so the same call serves both rows of the theory.
        await PurchaseAsync(_mallory, "app.plumora.stars100", "m2", 203);
        // Reads at least one more frame before testing the condition. The first frame already has
        // mallory's StarsAmount, and testing that one would end the loop before her purchase
        // arrived.
        do
        {
            frames.Add(await feed.NextRowsAsync());
        }
        while (!frames[^1].Rows.Any(row => row.Id == changed && row.Kind == (int)FeedRowKind.Field && row.Name == (collection == StoreLayout.Users ? "StarsAmount" : "Stars")));

        // A document comes as several rows, one per field among them, hence the Distinct.
        Assert.Equal([own], frames[0].Rows.Select(row => row.Id).Distinct());
        Assert.All(frames.SelectMany(frame => frame.Rows), row => Assert.Contains(row.Id, new[] { own, changed }));
        // Ids alone would not show a leak inside a field, so the values are searched too. Rows
        // without a value are null, which Concat treats as empty.
        Assert.All(frames, frame => Assert.DoesNotContain(AliceDevice, string.Concat(frame.Rows.Select(row => row.Value))));
    }

    /// <summary>
    /// The rows break the protocol in different places: a write kind given as a number in text,
    /// markers on a nested path, in a Set or with a number in the path, missing members, text that
    /// is no JSON, a negative position and an unknown product. They must fail as bad requests,
    /// before a rule about stars or accounts is reached.
    /// </summary>
    [SkippableTheory]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"7","data":{},"markers":[]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Set","data":{"StarsAmount":{"n":0}},"markers":[{"path":["StarsAmount","n"],"kind":"increment","amount":9}]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Set","data":{"StarsAmount":0},"markers":[{"path":["StarsAmount"],"kind":"delete","amount":0}]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Update","data":{"a":1},"markers":[{"path":["b",3],"kind":"now","amount":0}]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Delete"}]}""")]
    [InlineData("commit", """[1,2]""")]
    [InlineData("commit", """{not json""")]
    [InlineData("get", """{"collection":"users"}""")]
    [InlineData("find", """{"collection":"users","field":7,"text":"x"}""")]
    [InlineData("listen", """{"collection":"followTasks","after":-1}""")]
    [InlineData("appstore/purchase", """{"product":"app.plumora.stars999999"}""")]
    public async Task A_request_the_app_could_not_have_sent_is_a_bad_request_with_a_plain_reason_and_changes_nothing(string call, string request)
    {
        Skip.If(_service == null, "This backend is not there to test.");
        var before = Dump();

        var (status, body) = await _mallory.PostAsync(call, request);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The wording is the same for each row and compared whole, so no detail of the parser or
        // of the request can come along with it.
        Assert.Equal("not a request this service understands", JsonDocument.Parse(body).RootElement.GetProperty("detail").GetString());
        // Some of these bodies name mallory's account, which she may write, so an unchanged store
        // shows that nothing was applied in part.
        Assert.Equal(before, Dump());
    }

    /// <summary>
    /// A size limit answers with its own status, 413, and not with the 403 that the rule about
    /// document shape gives in Attacks.
    /// </summary>
    [SkippableFact]
    public async Task A_document_of_eight_megabytes_is_turned_away_before_it_is_read()
    {
        Skip.If(_service == null, "This backend is not there to test.");
        var before = Dump();

        // 8 << 20 is 8,388,608 characters of one byte each, so the body comes to a little over
        // eight megabytes once the JSON around the text is added.
        var (status, body) = await _mallory.CommitAsync((StoreLayout.Users, "mallory", Update, Fields(("ReferralCode", new string('x', 8 << 20)))));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        // The detail must state a limit; the number itself is not fixed here.
        Assert.Contains("at most", JsonDocument.Parse(body).RootElement.GetProperty("detail").GetString(), StringComparison.Ordinal);
        Assert.Equal(before, Dump());
    }

    /// <summary>
    /// Alice's account is in the store but her device has no registration. Whoever learns the
    /// device id must not be able to claim the account by registering it first.
    /// </summary>
    [SkippableFact]
    public async Task A_device_id_read_from_the_book_whose_account_predates_the_service_cannot_be_registered()
    {
        Skip.If(_service == null, "This backend is not there to test.");
        using var impostor = new HostileClient(_service.Service.StoreUrl, AliceDevice, MallorySecret);

        var (status, body) = await impostor.RegisterAsync();

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("made before the service", body, StringComparison.Ordinal);
        // The same credentials are tried once more, and 401 shows that the refused registration
        // left nothing behind that would let them in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await impostor.PostAsync("find", """{"collection":"users","field":"DeviceId","text":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""")).Status);
    }

    /// <summary>
    /// Fetches a receipt for the product, then commits the new balance together with a purchase
    /// record that carries it. The stars claimed are independent of the product, so 3100 with 3000
    /// stars claims a large pack on a small pack's receipt. With boughtBy another device fetches
    /// the receipt. The balance is written to mallory's account whoever the buyer is.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> PurchaseAsync(HostileClient buyer, string product, string id, int balance,
        bool sameReceipt = false, int stars = 100, HostileClient? boughtBy = null)
    {
        // With sameReceipt the last one is sent again, so an earlier step of the same case must
        // have fetched it.
        if (!sameReceipt)
        {
            var (status, body) = await (boughtBy ?? buyer).PostAsync("appstore/purchase", $$"""{"product":"{{product}}"}""");
            // Fetching a receipt has to succeed in these cases; just the commit that uses it may
            // be refused.
            Assert.Equal(HttpStatusCode.OK, status);
            _receipt = JsonDocument.Parse(body).RootElement.GetProperty("receipt").GetString();
        }
        return await buyer.CommitAsync((StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", balance))), History(id, StarsChange.Purchase, stars, item: _receipt));
    }

    /// <summary>
    /// Carries the receipt from one step of a case to the next. A case has its own instance, so
    /// none is left over from another; it is null until the first purchase.
    /// </summary>
    private string? _receipt;

    /// <summary>
    /// Writes the listed collections out as text, read from the backend and not through the
    /// service, so nothing is filtered. Two dumps match just when documents, order and content
    /// match, which relies on the backend listing unchanged documents in the same order.
    /// </summary>
    private string Dump()
    {
        var text = new StringBuilder();
        // A collection takes part in the comparison by being named here, so a case that writes
        // elsewhere needs its collection added. "scratch" is the made-up one from Attacks; it is
        // normally empty and then adds no lines.
        foreach (var collection in new[] { StoreLayout.Users, StoreLayout.UsersTasks, StoreLayout.FollowTasks, StoreLayout.LikeTasks, StoreLayout.StarsHistory, StoreLayout.OrderOutcomes, "once", "scratch" })
        {
            foreach (var document in _service.Backend.Documents(collection))
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"{collection}/{document.Id} {document}");
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Returns a step without sending anything. The table is static while the clients belong to one
    /// test instance, so the client is picked when the step runs.
    /// </summary>
    private static Step Commit(params (string Collection, string Id, WriteKind Kind, Dictionary<string, object?>? Data)[] writes) => test => test._mallory.CommitAsync(writes);

    /// <summary>
    /// The same for trent, the device without an account, whose cases begin by making one.
    /// </summary>
    private static Step Trent(params (string Collection, string Id, WriteKind Kind, Dictionary<string, object?>? Data)[] writes) => test => test._trent.CommitAsync(writes);

    /// <summary>
    /// A key given twice throws. Since the steps are built while the class's static fields are set
    /// up, that would break the whole class and not a single case.
    /// </summary>
    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] fields) => fields.ToDictionary(field => field.Key, field => field.Value);

    /// <summary>
    /// An account with its flags left as UserData makes them. The honest codes follow one pattern:
    /// three letters of the name, a dash and the first four characters of the device id, so trent
    /// on device 7777… has tre-7777. A case breaks the pattern, or the zero stars, to be refused.
    /// </summary>
    private static Dictionary<string, object?> Account(string device, int stars, string code) =>
        new UserData { DeviceId = device, StarsAmount = stars, ReferralCode = code }.ToMap();

    /// <summary>
    /// With no followed names given, both lists are empty, as the rule for a new done list demands.
    /// The name and the device are set separately, so a case can pair alice's name with mallory's
    /// device.
    /// </summary>
    private static Dictionary<string, object?> DoneLists(string name, string device, params string[] followed) => new()
    {
        ["UserName"] = name,
        ["DeviceId"] = device,
        ["FollowedAlready"] = followed,
        ["LikedAlready"] = Array.Empty<string>(),
    };

    /// <summary>
    /// Builds an order entry as it should look after a write. Without an amount it equals what is
    /// left, which is a fresh order; left 9 with amount 10 is alice's stored order after one
    /// credit. Giving left 500 alone raises both numbers to 500, which is the case of the enlarged
    /// order.
    /// </summary>
    private static Dictionary<string, object?> Follow(string device, int left, int? amount = null)
    {
        var entry = new FollowTask(device == Mallory ? "mallory" : "alice", device, 0, amount ?? left, left, false).ToMap();
        // Alice's entry keeps its stored stamp, because a changed one would be a second difference
        // in the order. An entry for mallory is new and asks for the server's time.
        entry[nameof(FollowTask.ServerTimeStamp)] = device == AliceDevice ? OrderStamp : FieldValue.ServerTimestamp;
        return entry;
    }

    /// <summary>An honest credit of alice's followers order: the balance, its record, the order lowered and the done list grown.</summary>
    private static (string, string, WriteKind, Dictionary<string, object?>?)[] FollowCredit(int balance, string id, string doneList, int left) =>
    [
        (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", balance))),
        FollowRecord(id),
        (StoreLayout.FollowTasks, OrderDocument, Update, Fields((OrderKey, Follow(AliceDevice, left: left, amount: 10)))),
        (StoreLayout.UsersTasks, doneList, Update, Fields(("FollowedAlready", new[] { "alice" }))),
    ];

    /// <summary>
    /// A follow earns 2 stars, so an honest first credit goes from 100 to 102 with 9 left. The
    /// repeat under another name uses 104 and 8 left, which adds up, so what remains to refuse it
    /// is that the device was already credited for alice.
    /// </summary>
    private static (string, string, WriteKind, Dictionary<string, object?>?) FollowRecord(string id) => History(id, StarsChange.Follow, 2, item: "alice", entry: true);

    /// <summary>
    /// Builds a history record that is honest by default: mallory's device and the server's own
    /// time. With entry set it also names the task document and the order, OrderKey unless a key is
    /// given; without it those three fields stay null and a key is ignored. Amount fills Left as
    /// well, since a new order has everything left. Passing a time replaces the server marker,
    /// which is how the backdated and timeless records are made.
    /// </summary>
    private static (string, string, WriteKind, Dictionary<string, object?>?) History(string id, string kind, int stars, string? item = null,
        string device = Mallory, bool entry = false, string? key = null, int amount = 0, TimeStampValue? time = null) =>
        (StoreLayout.StarsHistory, id, Set, new StarsChange
        {
            DeviceId = device,
            Kind = kind,
            Stars = stars,
            Item = item,
            Collection = entry ? StoreLayout.FollowTasks : null,
            TaskDocument = entry ? OrderDocument : null,
            EntryKey = entry ? key ?? OrderKey : null,
            Amount = amount,
            Left = amount,
            ServerTimeStamp = time ?? TimeStampValue.ServerMarker,
        }.ToMap());
}

/// <summary>
/// SQLite needs no server, so this run depends on no environment setting and takes a new store
/// address for each test case.
/// </summary>
public sealed class HostileRequestsOnSqlite : HostileRequests
{
    protected override Task<string?> OpenBackendAsync() => Task.FromResult<string?>(TestStores.NewSqliteUrl());

    /// <summary>
    /// Nothing is held by this class, so there is nothing to close.
    /// </summary>
    protected override Task CloseBackendAsync() => Task.CompletedTask;
}

/// <summary>
/// The same cases on PostgreSQL, each in a schema made before the service starts and dropped after
/// it has stopped.
/// </summary>
public sealed class HostileRequestsOnPostgres : HostileRequests
{
    /// <summary>
    /// Stays null when the run is skipped, and CloseBackendAsync relies on that.
    /// </summary>
    private TestPostgres? _postgres;

    protected override async Task<string?> OpenBackendAsync()
    {
        // Skips when no test database is named, unless PLUMORA_REQUIRE_POSTGRES is exactly "1".
        // With that set the run goes on to TestPostgres even without a named database, so it is
        // not skipped here; a value such as "true" does not count.
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("PLUMORA_TEST_POSTGRES")) && Environment.GetEnvironmentVariable("PLUMORA_REQUIRE_POSTGRES") != "1") return null;
        _postgres = new TestPostgres();
        // The schema must exist before the address is handed over, because the service is started
        // on it straight away.
        await _postgres.CreateSchemaAsync();
        return _postgres.StoreUrl;
    }

    /// <summary>
    /// With no database opened the null check yields no task, so a finished one stands in for the
    /// caller to await.
    /// </summary>
    protected override Task CloseBackendAsync() => _postgres?.DropSchemaAsync() ?? Task.CompletedTask;
}
