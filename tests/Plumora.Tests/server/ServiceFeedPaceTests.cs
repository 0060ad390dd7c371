using System.Net;
using Microsoft.Extensions.Time.Testing;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>
/// The service's feed while commits keep coming: its reads are paced on a clock the test moves by hand, so a
/// phone gets many commits in one delivery, complete and in order, and a change after a quiet spell at once.
/// </summary>
public sealed class ServiceFeedPaceTests : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(2);

    private readonly TempFolder _folder = new();
    private readonly FakeTimeProvider _clock = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Commits_in_quick_succession_reach_a_phone_in_one_delivery_in_order_and_a_lone_change_at_once()
    {
        await using var service = await StartServiceAsync();
        await using var following = await FollowAsync(service.StoreUrl);
        var (orders, feed) = (following.Orders, following.Feed);

        for (var i = 0; i < 8; i++)
        {
            await orders.Document($"d{i}").SetAsync(Count(i));
        }
        await orders.Document("a").DeleteAsync();
        await orders.Document("d2").UpdateAsync(Count(20));
        await orders.Document("d5").DeleteAsync();
        Assert.True(feed.NothingMoreWithin(Quiet), "The pace held no read back.");
        var folded = AdvanceUntilDelivered(feed);

        // Each document once, in the order of its last commit; one added and removed in between never shows.
        Assert.Equal(["d0", "d1", "d3", "d4", "d6", "d7", "a", "d2"], Ids(folded));
        Assert.Equal(ChangeKind.Removed, folded.Single(change => change.Id == "a").Kind);
        Assert.Equal(Count(20), folded.Single(change => change.Id == "d2").Fields);

        _clock.Advance(CollectionFanOut.Pace);
        await orders.Document("late").SetAsync(Count(1));
        Assert.Equal(["late"], Ids(feed.Next()));
    }

    [Fact]
    public async Task A_phone_cut_off_while_its_changes_are_held_gets_them_once_from_its_floor()
    {
        await using var service = await StartServiceAsync();
        var serviceUrl = new Uri(service.StoreUrl);
        using var relay = new SilentProxy(new IPEndPoint(IPAddress.Loopback, serviceUrl.Port));
        await using var following = await FollowAsync(new UriBuilder(serviceUrl) { Port = relay.Port }.Uri.ToString());
        var (orders, feed) = (following.Orders, following.Feed);

        for (var i = 0; i < 5; i++)
        {
            await orders.Document($"b{i}").SetAsync(Count(i));
        }
        await orders.Document("a").DeleteAsync();
        relay.Resume();
        var caughtUp = feed.NextChanges(6);
        Assert.Equal(["b0", "b1", "b2", "b3", "b4", "a"], Ids(caughtUp));
        Assert.Equal(ChangeKind.Removed, caughtUp[^1].Kind);

        // The held read now reaches the reconnected phone, which already has all of it.
        await orders.Document("c").SetAsync(Count(1));
        Assert.Equal(["c"], Ids(AdvanceUntilDelivered(feed)));
        Assert.True(feed.NothingMoreWithin(Quiet));
    }

    private Task<PlumoraService> StartServiceAsync() => PlumoraService.StartAsync(
        new ServiceOptions { Store = "sqlite:" + Path.Combine(_folder.Path, "store.db"), Listen = "127.0.0.1:0", Certificate = Path.Combine(_folder.Path, "service.pfx") },
        new OpenRules(), null, _clock);

    /// <summary>
    /// A phone following "orders" through <paramref name="storeUrl"/>, and a writer straight on the store, after one
    /// change that came while the clock never moved: a read after a quiet spell waits for no pace.
    /// </summary>
    private async Task<Following> FollowAsync(string storeUrl)
    {
        var writer = await DocumentDatabase.OpenAsync("sqlite:" + Path.Combine(_folder.Path, "store.db"), DeviceIdentity.Of(new MemoryPreferences()));
        var orders = writer.Collection("orders");
        await orders.Document("a").SetAsync(Count(1));
        var phone = await DocumentDatabase.OpenAsync(storeUrl, DeviceIdentity.Of(new MemoryPreferences()));
        var feed = await FeedRecorder.StartAsync(phone.Collection("orders"));
        var following = new Following(writer, phone, orders, feed);
        Assert.Single(feed.Next());
        await orders.Document("a").UpdateAsync(Count(2));
        Assert.Equal(["a"], Ids(feed.Next()));
        return following;
    }

    /// <summary>Moves the clock a pace at a time until a delivery comes: the held read may start its wait after any one move.</summary>
    private IReadOnlyList<FeedChange> AdvanceUntilDelivered(FeedRecorder feed)
    {
        for (var moves = 0; moves < 50; moves++)
        {
            _clock.Advance(CollectionFanOut.Pace);
            if (feed.TryNext(TimeSpan.FromMilliseconds(200)) is { } changes)
            {
                return changes;
            }
        }
        throw new Xunit.Sdk.XunitException("No delivery came however far the clock moved.");
    }

    private static Dictionary<string, object?> Count(long count) => new() { ["count"] = count };

    private static List<string> Ids(IEnumerable<FeedChange> changes) => changes.Select(change => change.Id).ToList();

    private sealed record Following(IDocumentDatabase Writer, IDocumentDatabase Phone, CollectionReference Orders, FeedRecorder Feed) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Feed.DisposeAsync();
            await Phone.DisposeAsync();
            await Writer.DisposeAsync();
        }
    }
}
