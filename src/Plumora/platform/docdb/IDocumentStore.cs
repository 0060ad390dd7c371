namespace Plumora.Platform.DocDb;

/// <summary>
/// A backend. Its methods may block or run for a while; the database calls them on the thread pool and
/// retries what <see cref="IsTransient"/> accepts.
/// </summary>
internal interface IDocumentStore : IAsyncDisposable
{
    string Description { get; }

    /// <summary>Whether <see cref="CommitAsync"/> can write <see cref="DocumentWriteKind.Patch"/>.</summary>
    bool PatchesUpdates { get; }

    /// <summary>The longest one call waits on the backend (a lock, a silent server) before it fails by itself.</summary>
    TimeSpan AttemptLimit { get; }

    Task<DocumentSnapshot> GetAsync(DocumentReference document);

    /// <summary>Every document of the collection, in id order.</summary>
    Task<List<DocumentSnapshot>> ListAsync(CollectionReference collection);

    /// <summary>Documents whose top-level field may be the text; the caller checks each one it gets.</summary>
    Task<List<DocumentSnapshot>> FindTextAsync(CollectionReference collection, string field, string text);

    /// <summary>The documents of an ordered query, newest first, through its index.</summary>
    Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read);

    /// <summary>
    /// Commits all or nothing; false when a document the plan depends on changed (nothing written).
    /// Throws <see cref="CommitInDoubtException"/> when the connection failed after the commit was sent.
    /// </summary>
    Task<bool> CommitAsync(CommitPlan plan);

    /// <summary>A failure after which nothing was written and the same call may succeed later.</summary>
    bool IsTransient(Exception error);
}
