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
internal sealed class FeedHub(IDocumentStore store, Database names, ILogger<FeedHub> log, ServiceStats stats, ReadMasks masks, TimeProvider clock,
    IStandbyReads? standby = null) : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<CollectionFanOut>> _fanOuts = new(StringComparer.Ordinal);

    /// <param name="document">The one document followed; none follows the whole collection.</param>
    public Task<ChannelReader<byte[]>> SubscribeAsync(string collection, string? document, CancellationToken abandoned) =>
        FanOut(collection).SubscribeAsync(document, abandoned);

    public void Unsubscribe(string collection, ChannelReader<byte[]> frames) => FanOut(collection).Unsubscribe(frames);

    /// <summary>Every row of the collection (or of its one document) committed after <paramref name="after"/>, as the database has it now.</summary>
    public async Task<List<FeedRow>> ChangesAfterAsync(string collection, string? document, long after, CancellationToken abandoned)
    {
        // A first load of a collection is the whole collection (the order book); a reconnection's catch-up, and a
        // document's rows, are small and stay on the primary.
        if (after == 0 && document == null && standby != null)
        {
            return await standby.ChangesAfterAsync(names.Collection(collection), after, abandoned).ConfigureAwait(false);
        }
        var feed = store.OpenFeed(names.Collection(collection), document);
        try
        {
            feed.StartAfter(after);
            return await feed.ReadChangesAsync(abandoned).ConfigureAwait(false);
        }
        finally
        {
            await feed.DisposeAsync().ConfigureAwait(false);
        }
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
        _fanOuts.GetOrAdd(collection, name => new Lazy<CollectionFanOut>(() => new CollectionFanOut(store.OpenFeed(names.Collection(name)), name, rows => masks.Mask(name, rows), log, stats, clock))).Value;
}
