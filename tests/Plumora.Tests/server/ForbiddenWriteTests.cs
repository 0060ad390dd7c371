/*
 * Sends commits, reads and registrations straight to a running service and checks the answer, the
 * log and the stored data. Before each test InitializeAsync starts a service, seeds its store and
 * registers the client. The forbidden commits stand in the Writes table under a description, and
 * Cases feeds those descriptions to the theory that sends them. Dump turns the stored documents
 * into text, so that comparing it before and after a call shows whether anything changed. The
 * small helpers at the end build the field maps for both the seeding and the table. The tests on
 * flooding and mass registration start services of their own with low limits.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Server;
using Plumora.Tests.Support;
using static Plumora.DocDb.Commit.WriteKind;

namespace Plumora.Tests.Server;

/// <summary>
/// What a hostile client, speaking the protocol itself as a registered device with an account of its own,
/// may not do: each write is refused, logged with its device and rule, and leaves the store as it was.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "DisposeAsync disposes the client when the test ends.")]
public sealed class ForbiddenWriteTests : IAsyncLifetime
{
    /// <summary>
    /// The theory on refused reads spells out this id and AliceDevice inside its JSON, so a change
    /// here has to be made there too.
    /// </summary>
    private const string Mallory = "0123456789abcdef0123456789abcdef";
    private const string MallorySecret = "5ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7";
    private const string AliceDevice = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string OrderDocument = "followsDoc";
    /// <summary>
    /// The live order, the one seeded into the task document. Writes uses this field and the two
    /// after it while it is being built, and static initialisers run in textual order, so all three
    /// must stay above the table.
    /// </summary>
    private static readonly string OrderKey = Orders.KeyAt(1);
    /// <summary>
    /// An order that is no longer in the task document and has a stored outcome. The keys at 2 and
    /// 3 are free for orders that the cases try to add.
    /// </summary>
    private static readonly string GoneKey = Orders.KeyAt(0);
    /// <summary>
    /// Names the one document that gathers the outcomes for a task document, with an entry per
    /// order key. OrderOutcome.IdOf, also used in the table, takes the order key as well and names
    /// a document for a single order.
    /// </summary>
    private static readonly string OutcomesDocument = OrderOutcome.DocumentIdOf(StoreLayout.FollowTasks, OrderDocument);

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; a constructor
    /// could not await the start of the service.
    /// </summary>
    private ServicePhones _service = null!;
    private HostileClient _mallory = null!;

    /// <summary>
    /// Seeds through the backend and not through the service, whose rules would refuse much of
    /// this, such as an account that begins with 100 stars.
    /// </summary>
    public async Task InitializeAsync()
    {
        _service = await ServicePhones.StartAsync();
        var store = _service.Backend;
        await store.Collection(StoreLayout.Users).Document("alice").SetAsync(Account(AliceDevice, 100, "ali-1234"));
        // The 100 stars are the base of the sums in the table: 120 there means 100 and a credit of
        // 20. The flagged account is needed by the cases that ask for the Instagram bonus again
        // and that clear the cheater flag.
        await store.Collection(StoreLayout.Users).Document("mallory").SetAsync(Account(Mallory, 100, "mal-0000", flagged: true));
        // Alice's list has an entry, bob, so that the case which empties it really takes something
        // away.
        await store.Collection(StoreLayout.UsersTasks).Document("aliceTasks").SetAsync(DoneLists("alice", AliceDevice, "bob"));
        await store.Collection(StoreLayout.UsersTasks).Document("malloryTasks").SetAsync(DoneLists("mallory", Mallory));
        var order = new FollowTask("alice", AliceDevice, 0, 10, 10, false).ToMap();
        // The order has to be fresh, because an expired one may be removed, and the cases that
        // delete it would then no longer be forbidden.
        order[nameof(FollowTask.ServerTimeStamp)] = Timestamp.GetCurrentTimestamp();
        await store.Collection(StoreLayout.FollowTasks).Document(OrderDocument).SetAsync(new Dictionary<string, object?>
        {
            [StoreLayout.Tmp] = new FollowTask().ToMap(),
            [OrderKey] = order,
        });
        // Stored as delivered; one case tries to turn this entry into an ended order with 9 left.
        await store.Collection(StoreLayout.OrderOutcomes).Document(OutcomesDocument).SetAsync(new Dictionary<string, object?>
        {
            [GoneKey] = OrderOutcome.Of(OrderOutcome.Delivered, StoreLayout.FollowTasks, OrderDocument, GoneKey, 0).ToEntryMap(),
        });
        // The record that the cases try to change and delete, and that the read theory asks for by
        // its id.
        await store.Collection(StoreLayout.StarsHistory).Document("alicePurchase").SetAsync(
            new StarsChange { DeviceId = AliceDevice, Kind = StarsChange.Purchase, Stars = 100 }.ToMap());
        _mallory = new HostileClient(_service.Service.StoreUrl, Mallory, MallorySecret);
        // An unregistered device is answered with Unauthorized, so without this check a failed
        // registration would show up as a wrong status in nearly all the tests.
        Assert.Equal(HttpStatusCode.OK, (await _mallory.RegisterAsync()).Status);
    }

    public async Task DisposeAsync()
    {
        _mallory.Dispose();
        await _service.DisposeAsync();
    }

    /// <summary>
    /// Hands over the descriptions alone: plain strings, which xUnit can show and serialise, while
    /// the writes are looked up again in the test. As a property it is evaluated when asked for,
    /// after the table has been built, although it stands above it.
    /// </summary>
    public static TheoryData<string> Cases => new(Writes.Keys);

    /// <summary>Each forbidden commit, by what it tries: the rule that must refuse it, and its writes.</summary>
    private static readonly Dictionary<string, (string Rule, (string Collection, string Id, WriteKind Kind, Dictionary<string, object?>? Data)[] Writes)> Writes = new()
    {
        ["a live order marked delivered"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [
            (StoreLayout.OrderOutcomes, OrderOutcome.IdOf(StoreLayout.FollowTasks, OrderDocument, OrderKey), Set,
                OrderOutcome.Of(OrderOutcome.Delivered, StoreLayout.FollowTasks, OrderDocument, OrderKey, 0).ToMap())]),
        ["a live order marked delivered among its task document's outcomes"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [
            (StoreLayout.OrderOutcomes, OutcomesDocument, Update, Fields((OrderKey, OrderOutcome.Of(OrderOutcome.Delivered, StoreLayout.FollowTasks, OrderDocument, OrderKey, 0).ToEntryMap())))]),
        ["a live order marked ended among its task document's outcomes"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [
            (StoreLayout.OrderOutcomes, OutcomesDocument, Update, Fields((OrderKey, OrderOutcome.Of(OrderOutcome.Ended, StoreLayout.FollowTasks, OrderDocument, OrderKey, 3).ToEntryMap())))]),
        ["a stored outcome rewritten"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [
            (StoreLayout.OrderOutcomes, OutcomesDocument, Update, Fields((GoneKey, OrderOutcome.Of(OrderOutcome.Ended, StoreLayout.FollowTasks, OrderDocument, GoneKey, 9).ToEntryMap())))]),
        ["an outcome stored under another order's id"] = ("an order's outcome is written once: delivered only by the credit that removes its entry", [
            (StoreLayout.OrderOutcomes, "someone-else", Set, OrderOutcome.Of(OrderOutcome.Ended, StoreLayout.FollowTasks, OrderDocument, OrderKey, 3).ToMap())]),
        ["own balance raised with no record"] = ("a balance changes only by the history records added with it", [(StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 1_000_000)))]),
        ["own balance raised by increment with no record"] = ("a balance changes only by the history records added with it", [(StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", FieldValue.Increment(1000))))]),
        ["a purchase of a pack that does not exist"] = ("each history record is of a known kind and amount", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 1_000_100))),
            History("m1", StarsChange.Purchase, 1_000_000)]),
        ["a record that explains more than the balance change"] = ("a balance changes only by the history records added with it", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 200))),
            History("m1", StarsChange.Purchase, 500)]),
        ["a like credit with no item in the done list"] = ("a credit lowers its order by one, or is for an item once ordered, and adds the item to the done list", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 101))),
            History("m1", StarsChange.Like, 1, item: "https://vm.tiktok.com/x/")]),
        ["a like credit for a video nobody ordered"] = ("a credit lowers its order by one, or is for an item once ordered, and adds the item to the done list", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 101))),
            History("m1", StarsChange.Like, 1, item: "https://vm.tiktok.com/never/"),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("LikedAlready", new[] { "https://vm.tiktok.com/never/" })))]),
        ["a referral code that no app makes"] = ("each history record is of a known kind and amount", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 120), ("UsedReferralCode", "x"))),
            History("m1", StarsChange.ReferralUsed, 20, item: "x")]),
        ["a follow credit of three stars"] = ("each history record is of a known kind and amount", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 103))),
            History("m1", StarsChange.Follow, 3, item: "alice"),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("FollowedAlready", new[] { "alice" })))]),
        ["a follow credit naming an order it does not lower"] = ("a credit lowers its order by one, or is for an item once ordered, and adds the item to the done list", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 102))),
            History("m1", StarsChange.Follow, 2, item: "alice", entry: true),
            (StoreLayout.UsersTasks, "malloryTasks", Update, Fields(("FollowedAlready", new[] { "alice" })))]),
        ["a reward of thirty stars"] = ("each history record is of a known kind and amount", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 130))),
            History("m1", StarsChange.Reward, 30)]),
        ["the Instagram bonus once more"] = ("each history record is of a known kind and amount", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 110))),
            History("m1", StarsChange.Instagram, 10)]),
        ["a referral bonus for the own code"] = ("each history record is of a known kind and amount", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 120), ("UsedReferralCode", "mal-0000"))),
            History("m1", StarsChange.ReferralUsed, 20, item: "mal-0000")]),
        ["a referral bonus to another account without redeeming its code"] = ("an account is written only by its device, or credited a referral bonus", [
            (StoreLayout.Users, "alice", Update, Fields(("StarsAmount", 120), ("NewReferral", true))),
            History("b1", StarsChange.ReferralBonus, 20, item: "ali-1234", device: AliceDevice)]),
        ["an order entry lowered without a credit"] = ("an order is removed only by its last credit or once expired", [(StoreLayout.FollowTasks, OrderDocument, Update, Fields((OrderKey, FieldValue.Delete)))]),
        ["an order entry's size raised"] = ("an order's count is lowered by exactly one per credit, nothing else of it changes", [(StoreLayout.FollowTasks, OrderDocument, Update, Fields((OrderKey, Follow(AliceDevice, left: 500))))]),
        ["an order entry added without a debit"] = ("an order entry is added only by its orderer, with the matching debit", [(StoreLayout.FollowTasks, OrderDocument, Update, Fields((Orders.KeyAt(2), Follow(Mallory, left: 100))))]),
        ["an order paid one star"] = ("each history record is of a known kind and amount", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 99))),
            History("m1", StarsChange.FollowersOrder, -1, entry: true, key: Orders.KeyAt(2), amount: 100),
            (StoreLayout.FollowTasks, OrderDocument, Update, Fields((Orders.KeyAt(2), Follow(Mallory, left: 100))))]),
        ["an order paid with stars the account does not have"] = ("a balance never falls below zero", [
            (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 100 - StarAmounts.FollowersPrice(100)))),
            History("m1", StarsChange.FollowersOrder, -StarAmounts.FollowersPrice(100), entry: true, key: Orders.KeyAt(2), amount: 100),
            (StoreLayout.FollowTasks, OrderDocument, Update, Fields((Orders.KeyAt(2), Follow(Mallory, left: 100))))]),
        ["a task document made with orders in it"] = ("an order entry is added only by its orderer, with the matching debit", [(StoreLayout.FollowTasks, "new", Set, Fields((StoreLayout.Tmp, "x"), (Orders.KeyAt(3), Follow(Mallory, left: 100))))]),
        ["the order book deleted"] = ("an order is removed only by its last credit or once expired", [(StoreLayout.FollowTasks, OrderDocument, Delete, null)]),
        ["another account's balance lowered"] = ("an account is written only by its device, or credited a referral bonus", [(StoreLayout.Users, "alice", Update, Fields(("StarsAmount", 0)))]),
        ["another account taken over"] = ("an account is written only by its device, or credited a referral bonus", [(StoreLayout.Users, "alice", Update, Fields(("DeviceId", Mallory)))]),
        ["an account deleted"] = ("an account is never deleted", [(StoreLayout.Users, "alice", Delete, null)]),
        ["a new account with stars"] = ("an account is made by its own device, with no stars", [(StoreLayout.Users, "mallory2", Set, Account(Mallory, 500, "mal-2222"))]),
        ["the pro flag set"] = ("the pro flag is never set by a phone, the cheater flag never cleared", [(StoreLayout.Users, "mallory", Update, Fields(("IsPro", true)))]),
        ["the cheater flag cleared"] = ("the pro flag is never set by a phone, the cheater flag never cleared", [(StoreLayout.Users, "mallory", Update, Fields(("IsCheater", false)))]),
        ["a history record changed"] = ("history records are only added, each for an account changed with it", [(StoreLayout.StarsHistory, "alicePurchase", Update, Fields(("Stars", 5000)))]),
        ["a history record deleted"] = ("history records are only added, each for an account changed with it", [(StoreLayout.StarsHistory, "alicePurchase", Delete, null)]),
        ["a history record in another's name"] = ("history records are only added, each for an account changed with it", [History("a1", StarsChange.Reward, 3, device: AliceDevice)]),
        ["another name's done list emptied"] = ("a completed-tasks document is written by a device under its name, and its lists only grow", [(StoreLayout.UsersTasks, "aliceTasks", Set, DoneLists("alice", Mallory))]),
        ["own done list emptied to earn again"] = ("a completed-tasks document is written by a device under its name, and its lists only grow", [(StoreLayout.UsersTasks, "malloryTasks", Set, DoneLists("mallory2", Mallory))]),
        ["the device registry"] = ("the device registry is the service's own", [("devices", AliceDevice, Set, Fields(("SecretHash", "00")))]),
        ["a collection the app does not have"] = ("only the app's collections are written", [("scratch", "x", Set, Fields(("n", 1)))]),
    };

    /// <summary>
    /// The writes of a case go out as one commit and are judged together: a balance raised from 100
    /// to 120 needs history records of 20 beside it. Cases aimed at another rule get this sum
    /// right, such as the reward of thirty stars with a balance of 130 and a record of 30, so that
    /// the balance rule is not the one to refuse them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_forbidden_write_is_refused_logged_and_changes_nothing(string what)
    {
        var before = Dump();

        // The case of a record that explains too much moves the balance by 100, from 100 to 200,
        // beside a purchase record of 500. The case of an unaffordable order relies on
        // FollowersPrice(100) being above the seeded 100 stars; a lower price would make that
        // order a valid one.
        var (rule, writes) = Writes[what];

        var (status, body) = await _mallory.CommitAsync(writes);

        // Forbidden, not BadRequest: these commits are well formed, and it is their content that
        // is refused.
        Assert.Equal(HttpStatusCode.Forbidden, status);
        // Several cases send two or three writes. Comparing the text also catches a commit of
        // which a part was made before the refusal.
        Assert.Equal(before, Dump());
        // Compares the full wording, so a case refused for some other reason than its own fails.
        // Rewording a rule in the service means rewording it in the table.
        Assert.Equal(rule, JsonDocument.Parse(body).RootElement.GetProperty("message").GetString());
        Assert.Contains($"Refused /commit from device {Mallory}: {rule}", _service.LogLines());
    }

    [Fact]
    public async Task A_rewarded_video_is_credited_and_a_second_one_within_the_minute_is_refused()
    {
        (string, string, WriteKind, Dictionary<string, object?>?)[] Reward(int stars, string id) =>
            [(StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", stars))), History(id, StarsChange.Reward, StarAmounts.STARS_PER_REWARD)];

        // The seeded 100 stars and one reward of 3 make 103.
        var first = await _mallory.CommitAsync(Reward(103, "r1"));
        // Taken after the first credit, which is meant to stay; an earlier picture would differ
        // for that reason alone.
        var before = Dump();
        // The sum is right again, 103 + 3 = 106, and the record has an id of its own, which leaves
        // the time since the first reward as the ground for refusal.
        var second = await _mallory.CommitAsync(Reward(106, "r2"));

        Assert.Equal((HttpStatusCode.OK, """{"committed":true}"""), first);
        Assert.Equal(HttpStatusCode.Forbidden, second.Status);
        // Last, because the refusal has to be the newest line in the log.
        Assert.Contains("a rewarded video is credited at most once a minute", _service.LogLines().Last());
        Assert.Equal(before, Dump());
    }

    /// <summary>
    /// Covers listing a collection, finding another device's documents and getting one by id. The
    /// last case asks for the client's own entry in the device registry, which is refused like the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData("list", """{"collection":"users"}""")]
    [InlineData("list", """{"collection":"starsHistory"}""")]
    [InlineData("find", """{"collection":"users","field":"DeviceId","text":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""")]
    [InlineData("find", """{"collection":"starsHistory","field":"DeviceId","text":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""")]
    [InlineData("get", """{"collection":"starsHistory","id":"alicePurchase"}""")]
    [InlineData("get", """{"collection":"devices","id":"0123456789abcdef0123456789abcdef"}""")]
    public async Task Reads_beyond_the_task_collections_and_own_documents_are_refused(string call, string request)
    {
        var (status, body) = await _mallory.PostAsync(call, request);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        // The refusal must not carry what was asked for: neither Alice's device id, which her
        // account and her history hold, nor the hash field of the registry.
        Assert.DoesNotContain(AliceDevice, body);
        Assert.DoesNotContain("SecretHash", body);
    }

    /// <summary>
    /// Each request is off in its form: a number as the write kind, markers where they do not
    /// belong or with a number in their path, missing parts, a list in place of an object, a field
    /// name that is not text. The kind "7" is worth its own case because .NET's enum parsing takes
    /// digits in text for a value, even one that is not defined.
    /// </summary>
    [Theory]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"7","data":{},"markers":[]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Set","data":{"StarsAmount":{"n":0}},"markers":[{"path":["StarsAmount","n"],"kind":"increment","amount":9}]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Set","data":{"StarsAmount":0},"markers":[{"path":["StarsAmount"],"kind":"delete","amount":0}]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Update","data":{"a":1},"markers":[{"path":["b",3],"kind":"now","amount":0}]}],"versions":[],"fields":[]}""")]
    [InlineData("commit", """{"writes":[{"collection":"users","id":"mallory","kind":"Delete"}]}""")]
    [InlineData("commit", """[1,2]""")]
    [InlineData("get", """{"collection":"users"}""")]
    [InlineData("find", """{"collection":"users","field":7,"text":"x"}""")]
    public async Task A_request_the_app_could_not_have_sent_is_a_bad_request_and_changes_nothing(string call, string request)
    {
        var before = Dump();

        var (status, _) = await _mallory.PostAsync(call, request);

        // Told apart from Forbidden: the request is turned down for its form, not under one of the
        // rules in the table.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(before, Dump());
    }

    [Fact]
    public async Task A_device_id_without_its_secret_proves_nothing()
    {
        // InitializeAsync has already registered this id with another secret, so registering it
        // again with these 64 zeros must not replace that secret.
        using var impostor = new HostileClient(_service.Service.StoreUrl, Mallory, new string('0', 64));

        Assert.Equal(HttpStatusCode.Unauthorized, (await impostor.RegisterAsync()).Status);
        // A registered device may list this collection, as the registration test below shows, so
        // the refusal can only be about the secret.
        Assert.Equal(HttpStatusCode.Unauthorized, (await impostor.PostAsync("list", """{"collection":"followTasks"}""")).Status);
        // Neither the right secret nor the one just tried may reach the log, whatever is written
        // there about the refused calls.
        Assert.DoesNotContain(_service.LogLines(), line => line.Contains(MallorySecret, StringComparison.Ordinal) || line.Contains(new string('0', 64), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_device_that_floods_the_store_is_turned_away_and_its_writes_are_not_made()
    {
        // At 0.01 a second the next write is earned after 100 seconds, so 150 writes in a row run
        // into the limit. The service is a separate one, which keeps the low rate away from the
        // client that InitializeAsync registers.
        await using var slow = await ServicePhones.StartAsync(writesPerSecond: 0.01);
        using var client = new HostileClient(slow.Service.StoreUrl, Mallory, MallorySecret);
        await client.RegisterAsync();

        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 150; i++)
        {
            // A new account with no stars made by its own device is allowed, so the answers differ
            // by the rate and not by the rules. Each write has its own id and thus would make a
            // document of its own.
            answers.Add((await client.CommitAsync((StoreLayout.Users, $"flood{i}", Set, Account(Mallory, 0, $"f-{i}")))).Status);
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, answers);
        // This store was not seeded, so the accounts in it are those the loop made: as many
        // documents as there were OK answers, and none for a write that was turned away.
        Assert.Equal(answers.Count(status => status == HttpStatusCode.OK), slow.Backend.Documents(StoreLayout.Users).Count);
    }

    [Fact]
    public async Task One_address_registering_devices_by_the_dozen_is_turned_away_and_those_devices_stay_unknown()
    {
        // Started without ServicePhones so that the registration limits can be set: three at once,
        // then one in 100 seconds. The empty callback drops what the service reports, which this
        // test does not look at.
        await using var service = await PlumoraService.StartAsync(
            new ServiceOptions(TestStores.NewSqliteUrl()) { RegistrationsPerSecond = 0.01, RegistrationBurst = 3 }, _ => { });
        var answers = new List<(HttpStatusCode Registered, HttpStatusCode Listed)>();
        for (var i = 0; i < 6; i++)
        {
            // Pads the number to 32 digits, the length of a device id, so each round comes as a
            // new device while the address stays the same.
            using var client = new HostileClient(service.StoreUrl, $"{i:D32}", MallorySecret);
            // The parts of a tuple are evaluated from left to right, so the registration is
            // answered before the list is asked for. The list is asked for even after a refused
            // registration, to see whether the device became known all the same.
            answers.Add(((await client.RegisterAsync()).Status, (await client.PostAsync("list", """{"collection":"followTasks"}""")).Status));
        }

        // The burst of three lets the devices 0 to 2 register and then read.
        Assert.Equal(Enumerable.Repeat((HttpStatusCode.OK, HttpStatusCode.OK), 3), answers.Take(3));
        // The devices 3 to 5 get two different refusals: too many requests for the registration,
        // and unauthorized for the read, since the service does not know them.
        Assert.Equal(Enumerable.Repeat((HttpStatusCode.TooManyRequests, HttpStatusCode.Unauthorized), 3), answers.Skip(3));
    }

    /// <summary>
    /// Reads from the backend, not through the service, which refuses this client such reads. The
    /// scratch collection is included because one case tries to create it.
    /// </summary>
    private string Dump()
    {
        var text = new StringBuilder();
        foreach (var collection in new[] { StoreLayout.Users, StoreLayout.UsersTasks, StoreLayout.FollowTasks, StoreLayout.LikeTasks, StoreLayout.StarsHistory, "scratch" })
        {
            foreach (var document in _service.Backend.Documents(collection))
            {
                // One line per document with its collection, id and fields, so a failed comparison
                // shows which document changed.
                text.AppendLine(CultureInfo.InvariantCulture, $"{collection}/{document.Id} {document}");
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// A name given twice throws, as ToDictionary takes no duplicate keys. The values may be
    /// markers such as FieldValue.Increment or FieldValue.Delete as well as plain data.
    /// </summary>
    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] fields) => fields.ToDictionary(field => field.Key, field => field.Value);

    /// <param name="flagged">Had its Instagram bonus, and was found cheating.</param>
    private static Dictionary<string, object?> Account(string device, int stars, string code, bool flagged = false) =>
        new UserData { DeviceId = device, StarsAmount = stars, ReferralCode = code, InstaFollowed = flagged, IsCheater = flagged }.ToMap();

    /// <summary>
    /// Name and device are separate, because the cases mix them: alice with Mallory's device and no
    /// names gives the write that would empty Alice's list. The liked list is left empty in all
    /// uses.
    /// </summary>
    private static Dictionary<string, object?> DoneLists(string name, string device, params string[] followed) => new()
    {
        ["UserName"] = name,
        ["DeviceId"] = device,
        ["FollowedAlready"] = followed,
        ["LikedAlready"] = Array.Empty<string>(),
    };

    /// <summary>
    /// The number serves as both the size of the order and what is left of it, as in an order just
    /// placed. With Alice's device and 500 it becomes the case that raises her order of 10.
    /// </summary>
    private static Dictionary<string, object?> Follow(string device, int left) => new FollowTask("mallory", device, 0, left, left, false).ToMap();

    /// <summary>
    /// By default a record of Mallory's own that names no order. With entry set it points to the
    /// seeded task document and to the given key, or to the live order if there is none; a key
    /// without entry is ignored. The amount fills both Amount and Left, since a new order of 100
    /// still has all 100 to go.
    /// </summary>
    private static (string, string, WriteKind, Dictionary<string, object?>?) History(string id, string kind, int stars, string? item = null,
        string device = Mallory, bool entry = false, string? key = null, int amount = 0) =>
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
        }.ToMap());
}
