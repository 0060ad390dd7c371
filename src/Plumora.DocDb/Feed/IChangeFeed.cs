using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Feed;

/// <summary>
/// A backend's side of one listener: the first load, then the rows changed since what it last returned.
/// Called by one loop at a time; after a failure the next call starts over on a new connection and goes on
/// from the same position.
/// </summary>
internal interface IChangeFeed : IAsyncDisposable
{
    /// <summary>Every row at or below this version has been returned, and no row of a later commit is.</summary>
    long Floor { get; }

    /// <summary>Instead of a first load: the changes start right after <paramref name="version"/>.</summary>
    void StartAfter(long version);

    /// <summary>Every document of the collection, and the position the changes start from.</summary>
    Task<List<DocumentSnapshot>> LoadAsync(Action<DocumentDecodeException> skip, CancellationToken stop);

    /// <summary>Returns when the store may have changed (and now and then when it seems not to have).</summary>
    Task WaitAsync(CancellationToken stop);

    /// <summary>The rows committed since the last call, each once.</summary>
    Task<List<FeedRow>> ReadChangesAsync(CancellationToken stop);

    /// <summary>Lets go of the connection after a failure; the position stays.</summary>
    ValueTask DropConnectionAsync();
}
