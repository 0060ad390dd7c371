/*
 * Checks that a service started on a store written by an older one builds its once-ledger from the
 * stored history before it judges new commits. SeedAsync writes that older state straight to the
 * database and closes it, then a service opens the same URL. A raw client commits as the seeded
 * device, and the refusal, the repaired outcome and the log line together show what the service
 * derived. Seed and commit must agree on the entry keys and the order's time, so both take them
 * from the same static fields and helper maps.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.DocDb.Commit.WriteKind;

namespace Plumora.Tests.Server;

/// <summary>
/// A store as an older service left it (devices registered, credits made, no once-ledger, outcomes without their
/// orderer): the service builds the ledger from the history once, before its first call.
/// </summary>
public sealed class ServiceMigrationTests
{
    private const string Mallory = "0123456789abcdef0123456789abcdef";
    private const string Secret = "5ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7";
    private const string Alice = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string TaskDocument = "followsDoc";
    /// <summary>
    /// Computed once per run, so the seeded order, the history row and the refused commit all name
    /// the same entry. GoneKey lies an hour earlier, which keeps the order that left apart from the
    /// one still open.
    /// </summary>
    private static readonly string OpenKey = StoreLayout.EntryKey(DateTime.UtcNow);
    private static readonly string GoneKey = StoreLayout.EntryKey(DateTime.UtcNow.AddHours(-1));
    private static readonly string OutcomesDocument = OrderOutcome.DocumentIdOf(StoreLayout.FollowTasks, TaskDocument);
    private static readonly Timestamp OrderPlaced = Timestamp.FromDateTime(DateTime.UtcNow.AddMinutes(-1));

    [SkippableTheory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task A_follow_credited_before_the_ledger_is_not_credited_again_under_a_new_name_and_the_ledger_is_built_once(string backend)
    {
        // Seeding and service share this one URL; the older handle is closed before the service
        // starts, so the migration finds finished data.
        var url = TestStores.NewUrl(backend);
        var older = TestStores.Open(url);
        await SeedAsync(older);
        older.Close();

        await using (var service = await ServicePhones.StartAsync(url))
        {
            // This client never registers: the device document seeded with the hash of Secret is
            // what lets it in.
            using var mallory = new HostileClient(service.Service.StoreUrl, Mallory, Secret);
            // A done list under a new name, with nobody followed yet. It must be accepted, for it
            // shows that the device itself is welcome and that the refusal below has another
            // cause.
            var (made, _) = await mallory.CommitAsync((StoreLayout.UsersTasks, "altTasks", Set, DoneLists("mallory-alt")));
            Assert.Equal(HttpStatusCode.OK, made);

            // One consistent credit in four writes: the balance goes from 100 to 102, a history
            // row carries the 2 stars, the order's count drops from 9 to 8, and the new done list
            // gains alice. Only the earlier credit of the same device for the same item stands
            // against it.
            var (status, body) = await mallory.CommitAsync(
                (StoreLayout.Users, "mallory", Update, Fields(("StarsAmount", 102))),
                (StoreLayout.StarsHistory, "m1", Set, FollowOfAlice(TimeStampValue.ServerMarker)),
                (StoreLayout.FollowTasks, TaskDocument, Update, Fields((OpenKey, AliceOrder(left: 8)))),
                (StoreLayout.UsersTasks, "altTasks", Update, Fields(("FollowedAlready", new[] { "alice" }))));

            Assert.Equal(HttpStatusCode.Forbidden, status);
            // The status alone could come from another rule, so the reason is compared too.
            Assert.Equal("a device is credited at most once per item, whatever its name or done list", JsonDocument.Parse(body).RootElement.GetProperty("detail").GetString());
            // The outcome was seeded without a device. The only link to alice is her history row
            // with the same EntryKey, so finding her id here proves the service joined the two.
            var outcome = (IReadOnlyDictionary<string, object?>)Assert.Single(service.Backend.Documents(StoreLayout.OrderOutcomes)).Data[GoneKey]!;
            Assert.Equal(Alice, outcome["DeviceId"]);
            Assert.Single(service.LogLines(), line => line.Contains("Built the once-ledger: 1 credits and receipts of 2 devices; 1 outcomes given their orderer", StringComparison.Ordinal));
        }
        // The first service was disposed at the end of its block, so this is a true second start
        // on the migrated store; no log line about the ledger means it was not built again.
        await using var restarted = await ServicePhones.StartAsync(url);
        Assert.DoesNotContain(restarted.LogLines(), line => line.Contains("once-ledger", StringComparison.Ordinal));
    }

    /// <summary>Mallory's device registered and credited for a follow of alice, alice's open order, and an order of hers that left.</summary>
    private static async Task SeedAsync(IDocumentDatabase store)
    {
        // The store holds the lower-case hex SHA-256 of the secret, not the secret; another form
        // would not match what the client presents.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Secret)));
        await store.Collection("devices").Document(Mallory).SetAsync(Fields(("SecretHash", hash)));
        await store.Collection(StoreLayout.Users).Document("mallory").SetAsync(new UserData { DeviceId = Mallory, StarsAmount = 100, ReferralCode = "mal-0123" }.ToMap());
        await store.Collection(StoreLayout.Users).Document("alice").SetAsync(new UserData { DeviceId = Alice, StarsAmount = 0, ReferralCode = "ali-aaaa" }.ToMap());
        await store.Collection(StoreLayout.UsersTasks).Document("malloryTasks").SetAsync(DoneLists("mallory", "alice"));
        await store.Collection(StoreLayout.FollowTasks).Document(TaskDocument).SetAsync(Fields((StoreLayout.Tmp, new FollowTask().ToMap()), (OpenKey, AliceOrder(left: 9))));
        // The credit that the ledger must be built from: the same device, item and entry as the
        // later commit, but a day old.
        await store.Collection(StoreLayout.StarsHistory).Document("old").SetAsync(FollowOfAlice(TimeStampValue.Of(Timestamp.FromDateTime(DateTime.UtcNow.AddDays(-1)))));
        await store.Collection(StoreLayout.StarsHistory).Document("aliceOrder").SetAsync(new StarsChange
        {
            DeviceId = Alice,
            Kind = StarsChange.FollowersOrder,
            Stars = -24,
            Item = "alice",
            Collection = StoreLayout.FollowTasks,
            TaskDocument = TaskDocument,
            EntryKey = GoneKey,
            Amount = 10,
            Left = 10,
            ServerTimeStamp = TimeStampValue.Of(Timestamp.FromDateTime(DateTime.UtcNow.AddHours(-1))),
        }.ToMap());
        // Built without naming any device, which is the state the migration has to complete.
        await store.Collection(StoreLayout.OrderOutcomes).Document(OutcomesDocument).SetAsync(
            Fields((GoneKey, OrderOutcome.Of(OrderOutcome.Delivered, StoreLayout.FollowTasks, TaskDocument, GoneKey, 0).ToEntryMap())));
    }

    /// <summary>
    /// Used for both the old credit and the new attempt, so that the two differ in nothing but
    /// their time.
    /// </summary>
    private static Dictionary<string, object?> FollowOfAlice(TimeStampValue time) => new StarsChange
    {
        DeviceId = Mallory,
        Kind = StarsChange.Follow,
        Stars = 2,
        Item = "alice",
        Collection = StoreLayout.FollowTasks,
        TaskDocument = TaskDocument,
        EntryKey = OpenKey,
        ServerTimeStamp = time,
    }.ToMap();

    private static Dictionary<string, object?> AliceOrder(int left)
    {
        var entry = new FollowTask("alice", Alice, 0, 10, left, false).ToMap();
        // A fixed time keeps the seeded entry and the updated one equal except for the count left;
        // a fresh time would make the commit change a second field.
        entry[nameof(FollowTask.ServerTimeStamp)] = OrderPlaced;
        return entry;
    }

    private static Dictionary<string, object?> DoneLists(string name, params string[] followed) => new()
    {
        ["UserName"] = name,
        ["DeviceId"] = Mallory,
        ["FollowedAlready"] = followed,
        ["LikedAlready"] = Array.Empty<string>(),
    };

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] fields) => fields.ToDictionary(field => field.Key, field => field.Value);
}
