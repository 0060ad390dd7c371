using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;

namespace Plumora.Server;

/// <summary>
/// The process's feeds: one database listener per collection, started when a phone first follows it. A phone
/// that (re)connects is caught up from the database's rows, since what another process sent it is not known here.
/// </summary>
/// <param name="standby">Where a phone's first load is read, when a standby may serve it.</param>
internal sealed class FeedHub(IDocumentStore store, Database names, IAccessRules rules, ILogger<FeedHub> log, ServiceStats stats, ReadMasks masks, TimeProvider clock,
    IStandbyReads? standby = null) : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<CollectionFanOut>> _fanOuts = new(StringComparer.Ordinal);

    /// <summary>A view of the collection for the device's stream, and every read of the collection from now on.</summary>
    public async Task<(PhoneView View, ChannelReader<FanOutItem> Reads)> SubscribeAsync(string collection, string device, CancellationToken abandoned)
    {
        var fanOut = FanOut(collection);
        var view = new PhoneView(device, fanOut.Audience.RemembersDocuments);
        return (view, await fanOut.SubscribeAsync(view, abandoned).ConfigureAwait(false));
    }

    public void Unsubscribe(string collection, ChannelReader<FanOutItem> reads) => FanOut(collection).Unsubscribe(reads);

    /// <summary>What the phone is shown of the changes committed after <paramref name="after"/>, as the database has them now.</summary>
    public async Task<List<FeedRow>> CatchUpAsync(string collection, PhoneView phone, long after, CancellationToken abandoned)
    {
        var reads = new CatchUpReads(store, names.Collection(collection), standby);
        return masks.Mask(collection, await FanOut(collection).Audience.CatchUpAsync(reads, phone, after, abandoned).ConfigureAwait(false));
    }

    private int _disposed;

    /// <summary>Ends every feed; the service calls it before the web host stops, the container again after.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        foreach (var fanOut in _fanOuts.Values.Where(lazy => lazy.IsValueCreated))
        {
            await fanOut.Value.DisposeAsync().ConfigureAwait(false);
        }
    }

    private CollectionFanOut FanOut(string collection) =>
        _fanOuts.GetOrAdd(collection, name => new Lazy<CollectionFanOut>(() =>
            new CollectionFanOut(store.OpenFeed(names.Collection(name)), name, rules.AudienceOf(name), rows => masks.Mask(name, rows), log, stats, clock))).Value;
}
