/*
 * Checks which changes the service sends to each phone that follows a collection. FeedRecorder
 * watches through a phone's own database, while a registered HostileClient reads the raw rows,
 * where a leak or a needless row would show. Each test first takes the opening state, then makes
 * changes through the phones, and compares the next batches in order. Batches are consumed by each
 * read, so an assertion left out or moved shifts what the later ones see. The backend is read
 * directly only to learn document ids and order keys.
 */
using System.Net;
using Plumora.DocDb.Feed;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>
/// What each phone following a collection through the service is shown: its own account and history and no row of
/// another's, every order joining and leaving the book, and the counts of its own orders only; after a reconnect too.
/// </summary>
public sealed class ServiceOwnFeedTests
{
    /// <summary>
    /// How long a feed must stay silent before the test accepts that nothing more is coming.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    [SkippableTheory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task A_friends_code_used_on_one_phone_moves_the_others_balance_and_history_through_its_feeds_and_neither_is_shown_the_others(string backend)
    {
        await using var service = await ServicePhones.StartAsync(TestStores.NewUrl(backend));
        var alice = service.Phone("alice");
        alice.BuyStars(100);
        var bob = service.Phone("bob");
        await using var aliceAccount = await FeedRecorder.StartAsync(alice.App.Database.Collection(StoreLayout.Users));
        await using var aliceHistory = await FeedRecorder.StartAsync(alice.App.Database.Collection(StoreLayout.StarsHistory));
        await using var bobAccount = await FeedRecorder.StartAsync(bob.App.Database.Collection(StoreLayout.Users));
        await using var bobHistory = await FeedRecorder.StartAsync(bob.App.Database.Collection(StoreLayout.StarsHistory));
        var aliceDocument = AccountId(service, alice);
        var bobDocument = AccountId(service, bob);
        // The first batch is what was stored when the feed began. Taking it here from all four
        // feeds leaves only later changes for the assertions below, and already shows that each
        // phone sees its own account alone.
        Assert.Equal([aliceDocument], Ids(aliceAccount.Next()));
        Assert.Equal([StarsChange.Purchase], aliceHistory.Next().Select(Kind));
        Assert.Equal([bobDocument], Ids(bobAccount.Next()));
        // A phone without history still gets a first batch, an empty one, and it has to be
        // consumed like the others.
        Assert.Empty(bobHistory.Next());

        bob.Await(() => bob.Server.UseReferralCode(alice.User.ReferralCode!));

        var account = Assert.Single(aliceAccount.Next());
        Assert.Equal(aliceDocument, account.Id);
        // The sum is made a long to match the type in which the feed gives whole numbers. Alice
        // bought 100 stars and did nothing since, so the rest can only come from bob's use of her
        // code.
        Assert.Equal(100L + StarAmounts.REFERRAL_BONUS, account.Fields[nameof(UserData.StarsAmount)]);
        Assert.Equal(true, account.Fields[nameof(UserData.NewReferral)]);
        var bonus = StarsChange.FromMap(Assert.Single(aliceHistory.Next()).Fields);
        Assert.Equal((StarsChange.ReferralBonus, StarAmounts.REFERRAL_BONUS, alice.User.DeviceId), (bonus.Kind, bonus.Stars, bonus.DeviceId));
        // Using the code changed bob's account and history as well; these batches are taken now so
        // that the next ones belong to the reward.
        Assert.Equal([bobDocument], Ids(bobAccount.Next()));
        Assert.Equal([StarsChange.ReferralUsed], bobHistory.Next().Select(Kind));
        // Bob's own change after it reaches his feeds alone.
        bob.Await(() => bob.Server.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD));
        Assert.Equal([bobDocument], Ids(bobAccount.Next()));
        Assert.Equal([StarsChange.Reward], bobHistory.Next().Select(Kind));
        // Checked after bob's feeds have delivered his reward, so a stray row for alice has had
        // its chance to arrive. The first call waits the full two seconds; that time has then
        // passed for the history feed too, so zero is enough.
        Assert.True(aliceAccount.NothingMoreWithin(Quiet));
        Assert.True(aliceHistory.NothingMoreWithin(TimeSpan.Zero));
        Assert.Empty(service.Warnings());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task An_order_joining_and_leaving_reaches_every_phone_and_a_count_that_leaves_it_open_only_its_orderer(string backend)
    {
        await using var service = await ServicePhones.StartAsync(TestStores.NewUrl(backend));
        // With 25 wanted, one follow leaves the order open at 24, which gives a change of count
        // without a leave.
        var alice = Orderer(service, "alice", followers: 25);
        var aliceKey = KeyOf(service, "alice");
        await using var aliceBook = await FeedRecorder.StartAsync(alice.App.Database.Collection(StoreLayout.FollowTasks));
        Assert.Equal([aliceKey], OrderKeys(aliceBook.Next()));
        var bob = service.Phone("bob");
        using var onlooker = await RegisteredClientAsync(service, "0000000000000000000000000000000c");
        // Following from 0 brings the present book first, so alice's order must be in the opening
        // frame.
        using var book = await onlooker.FollowAsync(StoreLayout.FollowTasks, after: 0);
        Assert.Contains(aliceKey, (await book.NextAsync()).Rows.Select(row => row.Name));

        Credit(bob, "alice");
        // The orderer is told of the count: exactly one change, from 25 to 24.
        var lowered = Assert.Single(aliceBook.Next());
        Assert.Equal(24L, ((IReadOnlyDictionary<string, object?>)lowered.Fields[aliceKey]!)[nameof(FollowTask.FollowersLeft)]);
        // Wanting a single follower, this order joins the book and leaves it again on bob's one
        // credit, giving both kinds of event the onlooker must see.
        var dave = Orderer(service, "dave", followers: 1);
        var daveKey = KeyOf(service, "dave");
        // Frames may arrive before the one with dave's order, so reading goes on until his key
        // appears.
        var joined = await book.NextRowsAsync();
        while (!joined.Rows.Any(row => row.Name == daveKey)) joined = await book.NextRowsAsync();
        Credit(bob, "dave");
        // Gathers the frames from the join up to the first deletion, so that rows for alice's
        // order in between can be examined as well.
        var sent = new List<FeedLine> { joined };
        while (!sent[^1].Rows.Any(row => row.Kind == (int)FeedRowKind.FieldDeleted)) sent.Add(await book.NextRowsAsync());

        // Every read reaches a phone in order, and the count came before the join and the leave: it never reached the
        // onlooker, which may only be sent again the order as it joined.
        var aliceRows = sent.SelectMany(frame => frame.Rows).Where(row => row.Name == aliceKey).ToList();
        // Holds for an empty list too: alice's order need not be sent again, but if it is, it must
        // show 25 and not 24.
        Assert.All(aliceRows, row => Assert.Contains("\"FollowersLeft\":25", row.Value, StringComparison.Ordinal));
        var entry = joined.Rows.Single(row => row.Name == daveKey).Value!;
        // The onlooker gets the order's entry without the device id of the phone that placed it.
        Assert.DoesNotContain(dave.User.DeviceId!, entry);
        // The last frame holds the deletion of dave's order and nothing else.
        Assert.Equal([((int)FeedRowKind.FieldDeleted, daveKey)], sent[^1].Rows.Select(row => (row.Kind, row.Name)));
        Assert.Empty(service.Warnings());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task A_phone_caught_up_from_its_floor_is_sent_the_orders_that_joined_and_left_but_no_count_of_an_order_it_has(string backend)
    {
        await using var service = await ServicePhones.StartAsync(TestStores.NewUrl(backend));
        // Two orders known before the break: alice's will only change its count, from 25 to 24,
        // while carol's ends with its first follow.
        Orderer(service, "alice", followers: 25);
        Orderer(service, "carol", followers: 1);
        var (aliceKey, carolKey) = (KeyOf(service, "alice"), KeyOf(service, "carol"));
        using var onlooker = await RegisteredClientAsync(service, "0000000000000000000000000000000c");
        long floor;
        // The first feed is closed before anything changes, so the changes below can reach the
        // phone only by catching up.
        using (var first = await onlooker.FollowAsync(StoreLayout.FollowTasks, after: 0))
        {
            // The floor the phone reconnects from covers the orders it was sent.
            floor = await first.NextFloorAsync(atLeast: (await first.NextAsync()).Rows.Max(row => row.Version));
        }
        // A task passed over is not handed out again: each credit comes from a phone of its own.
        Credit(service.Phone("bob"), "alice");
        Credit(service.Phone("frank"), "carol");
        // Placed while the onlooker is away, so it must arrive as a new order.
        Orderer(service, "dave", followers: 1);

        // Resumes from the floor instead of 0; from 0 the phone would be sent the whole book, and
        // a missing count would prove nothing.
        using var again = await onlooker.FollowAsync(StoreLayout.FollowTasks, after: floor);
        var caughtUp = await again.NextAsync();

        // Searches the raw text, so alice's key may not appear in any kind of row.
        Assert.DoesNotContain(aliceKey, caughtUp.Text, StringComparison.Ordinal);
        Assert.Contains(((int)FeedRowKind.FieldDeleted, carolKey), caughtUp.Rows.Select(row => (row.Kind, row.Name)));
        Assert.Contains(KeyOf(service, "dave"), caughtUp.Rows.Where(row => row.Kind == (int)FeedRowKind.Field).Select(row => row.Name));
        Assert.Empty(service.Warnings());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task A_phone_may_follow_its_account_and_history_but_not_the_outcomes_done_lists_or_the_services_own(string backend)
    {
        await using var service = await ServicePhones.StartAsync(TestStores.NewUrl(backend));
        using var phone = await RegisteredClientAsync(service, "0000000000000000000000000000000d");

        // Both answers are tried with the same registered client, so a refusal depends on the
        // collection and not on the device.
        foreach (var (collection, allowed) in new[] { (StoreLayout.Users, true), (StoreLayout.StarsHistory, true), (StoreLayout.OrderOutcomes, false), (StoreLayout.UsersTasks, false), ("devices", false), ("once", false) })
        {
            // A permitted feed stays open, so the listening time is limited; the status is all
            // that is compared.
            var (status, _) = await phone.ListenAsync(collection, 0, TimeSpan.FromMilliseconds(300));
            Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Forbidden, status);
        }
    }

    /// <summary>
    /// Buys 500 stars, enough for the 25 followers used here, and returns only after the order was
    /// accepted, so KeyOf can find it in the backend at once.
    /// </summary>
    private static Phone Orderer(ServicePhones service, string name, int followers)
    {
        var phone = service.Phone(name);
        phone.BuyStars(500);
        Assert.True(phone.Await(() => phone.Server.AddFollowers(followers)));
        return phone;
    }

    /// <summary>The phone confirms a follow of the creator once its feed brought the order, passing over (for good) any other task it is handed first.</summary>
    private static void Credit(Phone phone, string creator)
    {
        // GetTask gives null until the feed has brought an order, hence the RunUntil before each
        // look. If bob wants dave but is handed alice, he finishes that task with false and waits
        // for the next; only the wanted creator's task is finished with true.
        TaskToDo? task = null;
        phone.App.RunUntil(() => (task = phone.Server.GetTask()) != null);
        while (task!.CreatorId != creator)
        {
            phone.Await(() => phone.Server.FollowTaskFinish(false));
            phone.App.RunUntil(() => (task = phone.Server.GetTask()) != null);
        }
        phone.Await(() => phone.Server.FollowTaskFinish(true));
    }

    /// <summary>
    /// Registers before returning, because the tests expect the later answers to be about the
    /// collection. All these clients present the same secret, and the device id tells them apart.
    /// </summary>
    private static async Task<HostileClient> RegisteredClientAsync(ServicePhones service, string device)
    {
        var client = new HostileClient(service.Service.StoreUrl, device, "5ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7");
        Assert.Equal(HttpStatusCode.OK, (await client.RegisterAsync()).Status);
        return client;
    }

    /// <summary>
    /// Looked up in the backend by device id, so the expected id does not come from the feed under
    /// test; Single also demands one account per device.
    /// </summary>
    private static string AccountId(ServicePhones service, Phone phone) =>
        service.Backend.Where(StoreLayout.Users, nameof(UserData.DeviceId), phone.User.DeviceId).Single().Id;

    private static List<string> Ids(IEnumerable<FeedChange> changes) => changes.Select(change => change.Id).ToList();

    private static string Kind(FeedChange change) => StarsChange.FromMap(change.Fields).Kind!;

    /// <summary>The entry key of the creator's followers order, as stored.</summary>
    private static string KeyOf(ServicePhones service, string creator) =>
        service.Backend.Documents(StoreLayout.FollowTasks).SelectMany(document => document.Data)
            .Single(field => field.Key != StoreLayout.Tmp && ((IReadOnlyDictionary<string, object?>)field.Value!)[nameof(FollowTask.CreatorId)] as string == creator).Key;

    /// <summary>
    /// Tmp sits beside the orders in the same document and is dropped, so that lists of keys
    /// compare as orders alone.
    /// </summary>
    private static List<string> OrderKeys(IEnumerable<FeedChange> changes) => changes.SelectMany(change => change.Fields.Keys).Where(key => key != StoreLayout.Tmp).ToList();
}
