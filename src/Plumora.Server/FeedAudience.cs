using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;

namespace Plumora.Server;

/// <summary>
/// Who of the phones following a collection is shown what of it. The process's listener sorts each read once
/// (<see cref="Sort"/> with no position, learning from it what it needs); a phone that (re)connects is caught up
/// with what it may see of the changes after its floor.
/// </summary>
internal abstract class FeedAudience
{
    /// <summary>Whether a phone's view keeps the documents the feed showed to be its own (they later change without saying whose they are).</summary>
    public virtual bool RemembersDocuments => false;

    /// <summary>The collection as the listener's first load found it, everything at or below <paramref name="floor"/>.</summary>
    public virtual void Loaded(IReadOnlyList<DocumentSnapshot> documents, long floor)
    {
    }

    /// <param name="after">A phone's floor for its catch-up; null for a read of the process's listener, which every phone following it shares.</param>
    public abstract SortedRows Sort(List<FeedRow> rows, long? after);

    /// <summary>A read of the process's listener, once sorted: everything at or below <paramref name="floor"/> is now known.</summary>
    public virtual void Learn(List<FeedRow> rows, long floor)
    {
    }

    /// <summary>The rows a phone that has everything at or below <paramref name="after"/> is sent first, as stored (not masked).</summary>
    public virtual async Task<List<FeedRow>> CatchUpAsync(CatchUpReads reads, PhoneView phone, long after, CancellationToken abandoned) =>
        phone.Shown(Sort(await reads.ChangesAfterAsync(after, abandoned), after));
}

/// <summary>Every phone following the collection is shown every change.</summary>
internal sealed class EveryPhone : FeedAudience
{
    public override SortedRows Sort(List<FeedRow> rows, long? after) => SortedRows.ForEveryone(rows);
}

/// <summary>What a phone's catch-up reads from the store behind the service.</summary>
/// <param name="standby">Where a first load of the whole collection is read, when a standby may serve it.</param>
internal sealed class CatchUpReads(IDocumentStore store, CollectionReference collection, IStandbyReads? standby)
{
    /// <summary>Every row of the collection committed after <paramref name="after"/>, as the database has it now.</summary>
    public async Task<List<FeedRow>> ChangesAfterAsync(long after, CancellationToken abandoned)
    {
        // A first load is the whole collection (the order book); a reconnection's catch-up is small and stays on the primary.
        if (after == 0 && standby != null)
        {
            return await standby.ChangesAfterAsync(collection, after, abandoned).ConfigureAwait(false);
        }
        var feed = store.OpenFeed(collection);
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

    /// <summary>The rows, committed after <paramref name="after"/>, of the documents whose field is <paramref name="owner"/>.</summary>
    public Task<List<FeedRow>> RowsOfAsync(string field, string owner, long after) => store.FindRowsAsync(collection, field, owner, after);

    public async Task<IEnumerable<string>> DocumentsOfAsync(string field, string owner) =>
        (await store.FindTextAsync(collection, field, owner).ConfigureAwait(false))
            .Where(document => Equals(document.Data.GetValueOrDefault(field), owner))
            .Select(document => document.Id);
}
