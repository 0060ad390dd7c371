using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Reads;

/// <summary>
/// The big or frequent reads that a standby may take off the primary: history pages and a collection's first load.
/// Each sees every commit acknowledged before it began.
/// </summary>
internal interface IStandbyReads
{
    /// <summary>As <see cref="Commit.IDocumentStore.QueryOrderedAsync"/>.</summary>
    Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read, Action<DocumentDecodeException> skip);

    /// <summary>Every row of the collection committed after <paramref name="version"/>, as a feed started after it reads them.</summary>
    Task<List<FeedRow>> ChangesAfterAsync(CollectionReference collection, long version, CancellationToken stop);
}
