/*
 * Serves ordered queries and one-off reads of a collection's changes, each on a newly opened
 * connection, because a standby's catch-up check covers only commits acknowledged before it ran.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Postgres;

/// <summary>A store's reads that a standby may serve, each on the connection <see cref="StandbyConnections"/> chose for it.</summary>
internal sealed class PostgresStandbyReads(StandbyConnections connections, PostgresSources sources, PostgresCommitWatch commits) : IStandbyReads
{
    public async Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read, Action<DocumentDecodeException> skip)
    {
        // Callers cannot cancel this; a standby that lags is given up at the lag bound and the
        // primary answers.
        await using var connection = await connections.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        return await PostgresDocumentStore.QueryOrderedAsync(connection, read, skip).ConfigureAwait(false);
    }

    public async Task<List<FeedRow>> ChangesAfterAsync(CollectionReference collection, long version, CancellationToken stop)
    {
        await using var feed = new PostgresChangeFeed(sources, commits, collection);
        // The feed lives for this one call, so its starting point comes from the caller's version
        // and must be set before the read.
        feed.StartAfter(version);
        await using var connection = await connections.OpenAsync(stop).ConfigureAwait(false);
        return await feed.ReadChangesAsync(connection, stop).ConfigureAwait(false);
    }
}
