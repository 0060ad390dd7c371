/*
 * Checks a feed that runs through the service by comparing what a FeedRecorder on a phone receives
 * with what is stored or logged. In the restart test a writer opened straight on Postgres keeps
 * committing while the service is stopped and started again on the same port, so the phone has to
 * catch up on changes it was never sent. The refusal test runs on SQLite and pairs a collection
 * the phone may follow with one it may not. Both read the recorder in delivery order, so an early
 * delivery has to be consumed before a later one can be checked.
 */
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.DocDb;

namespace Plumora.Tests.Server;

/// <summary>The feed through the service: what a process cannot know of what another sent, and what a phone may follow.</summary>
public sealed class ServiceFeedTests
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Port 0 lets the system choose a free port for the first start. The same options object
    /// serves the second start, so the store and certificate path stay the same and only the
    /// listening address changes.
    /// </summary>
    [SkippableFact]
    public async Task A_phone_following_through_a_restarted_service_gets_what_changed_meanwhile_once()
    {
        var postgres = new TestPostgres();
        await postgres.CreateSchemaAsync();
        var folder = new TempFolder();
        try
        {
            var options = new ServiceOptions { Store = postgres.StoreUrl, Listen = "127.0.0.1:0", Certificate = Path.Combine(folder.Path, "service.pfx"), WritesPerSecond = 1e6, WriteBurst = 1e6 };
            var service = await PlumoraService.StartAsync(options, new OpenRules(), null);
            // The writer is another copy straight on the database, so the new process has sent it nothing.
            await using var writer = await DocumentDatabase.OpenAsync(postgres.StoreUrl, DeviceIdentity.Of(new MemoryPreferences()));
            var orders = writer.Collection("orders");
            await orders.Document("kept").SetAsync(new Dictionary<string, object?> { ["count"] = 1L });
            await orders.Document("gone").SetAsync(new Dictionary<string, object?> { ["count"] = 1L });
            await orders.Document("untouched").SetAsync(new Dictionary<string, object?> { ["count"] = 1L });
            await using var phone = await DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(new MemoryPreferences()));
            await using var feed = await FeedRecorder.StartAsync(phone.Collection("orders"));
            // Takes the first delivery, the three documents already stored, so that later reads of
            // the recorder return changes only.
            Assert.Equal(3, feed.Next().Count);
            await orders.Document("kept").UpdateAsync(new Dictionary<string, object?> { ["count"] = 2L });
            Assert.Single(feed.Next());

            // The phone keeps the URL it was opened with, so the restarted service must listen on
            // this same port to be found again.
            var port = new Uri(service.StoreUrl.Split('#')[0]).Port;
            await service.DisposeAsync();
            await orders.Document("kept").UpdateAsync(new Dictionary<string, object?> { ["count"] = 3L });
            await orders.Document("gone").DeleteAsync();
            for (var i = 0; i < 5; i++)
            {
                await orders.Document($"new{i}").SetAsync(new Dictionary<string, object?> { ["count"] = (long)i });
            }
            // Starting again only once the phone has noticed the loss makes sure that the changes
            // below arrive through a reconnect.
            await WaitForAsync(() => feed.State == FeedState.Reconnecting);
            options.Listen = $"127.0.0.1:{port}";
            await using var restarted = await PlumoraService.StartAsync(options, new OpenRules(), null);
            // Seven is one update of "kept", one removal of "gone" and the five additions "new0"
            // to "new4".
            var changes = feed.NextChanges(7);

            Assert.Equal(7, changes.Count);
            Assert.DoesNotContain(changes, change => change.Id == "untouched");
            Assert.Equal(Fields(("count", 3L)), changes.Single(change => change.Id == "kept").Fields);
            Assert.Equal(ChangeKind.Removed, changes.Single(change => change.Id == "gone").Kind);
            Assert.All(changes.Where(change => change.Id.StartsWith("new", StringComparison.Ordinal)), change => Assert.Equal(ChangeKind.Added, change.Kind));
            // A quiet spell after the seven shows that none of them is delivered a second time.
            Assert.True(feed.NothingMoreWithin(Quiet));
            await WaitForAsync(() => feed.State == FeedState.Live);
        }
        finally
        {
            // The writer, phone, feed and restarted service are declared inside the try, so they
            // are disposed before the schema is dropped.
            await postgres.DropSchemaAsync();
            folder.Dispose();
        }
    }

    [Fact]
    public async Task A_phone_follows_the_task_collections_and_is_refused_the_outcomes_with_the_device_and_rule_logged()
    {
        using var folder = new TempFolder();
        var serviceLog = new ServiceLog();
        var options = new ServiceOptions { Store = "sqlite:" + Path.Combine(folder.Path, "store.db"), Listen = "127.0.0.1:0", Certificate = Path.Combine(folder.Path, "service.pfx") };
        await using var service = await PlumoraService.StartAsync(options, serviceLog.AddTo);
        var preferences = new MemoryPreferences();
        await using var phone = await DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(preferences));

        await using var tasks = await FeedRecorder.StartAsync(phone.Collection(StoreLayout.FollowTasks));
        // An allowed collection with nothing in it still makes a first delivery, an empty one,
        // whereas the refused feed below delivers nothing at all.
        Assert.Empty(tasks.Next());
        await using var outcomes = await FeedRecorder.StartAsync(phone.Collection(StoreLayout.OrderOutcomes));

        Assert.True(outcomes.NothingMoreWithin(Quiet));
        Assert.Contains($"Refused /listen from device {DeviceIdentifier.LoadOrCreate(preferences)}: a phone follows the task collections, its own account and its own balance history", serviceLog.Lines);
    }

    private static Dictionary<string, object?> Fields(params (string Name, object? Value)[] fields) => fields.ToDictionary(field => field.Name, field => field.Value);

    /// <summary>
    /// Checks the condition before each 50 ms pause and fails after 400 pauses. Only the pauses are
    /// counted, so slow checks stretch the real limit beyond 20 seconds.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        for (var waited = 0; !condition(); waited += 50)
        {
            Assert.True(waited < 20_000, "The condition did not come true in time.");
            await Task.Delay(50);
        }
    }
}
