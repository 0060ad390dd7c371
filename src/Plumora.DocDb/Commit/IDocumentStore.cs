using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;

namespace Plumora.DocDb.Commit;

/// <summary>
/// A backend: documents kept as one row each plus one row per top-level field. Its methods may block or run
/// for a while; the database calls them on the thread pool and retries what <see cref="IsTransient"/> accepts.
/// </summary>
internal interface IDocumentStore : IAsyncDisposable
{
    string Description { get; }

    /// <summary>Documents of the earlier layout that the migration could not read and left aside, untouched.</summary>
    int UnreadableOldDocuments { get; }

    /// <summary>The longest one call waits on the backend (a lock, a silent server) before it fails by itself.</summary>
    TimeSpan AttemptLimit { get; }

    /// <exception cref="DocumentDecodeException">The document cannot be decoded.</exception>
    Task<DocumentSnapshot> GetAsync(DocumentReference document);

    /// <summary>Whether the document exists, and those of the named fields it has; no other field is read.</summary>
    /// <exception cref="DocumentDecodeException">One of the fields cannot be decoded.</exception>
    Task<DocumentSnapshot> GetFieldsAsync(DocumentReference document, IReadOnlyCollection<string> fields);

    /// <summary>Every document of the collection, in id order; one that cannot be decoded goes to <paramref name="skip"/> instead.</summary>
    Task<List<DocumentSnapshot>> ListAsync(CollectionReference collection, Action<DocumentDecodeException> skip);

    /// <summary>Documents whose top-level field may be the text; the caller checks each one it gets.</summary>
    /// <exception cref="DocumentDecodeException">A document the query found cannot be decoded.</exception>
    Task<List<DocumentSnapshot>> FindTextAsync(CollectionReference collection, string field, string text);

    /// <summary>The documents of an ordered query, newest first, through its index; one that cannot be decoded goes to <paramref name="skip"/> instead.</summary>
    Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read, Action<DocumentDecodeException> skip);

    /// <summary>
    /// The stored rows, committed after <paramref name="after"/>, of the documents whose top-level field is the text
    /// (field deletions included): a feed of one owner's documents, without reading the rest of the collection.
    /// </summary>
    Task<List<FeedRow>> FindRowsAsync(CollectionReference collection, string field, string text, long after);

    /// <summary>A feed of the collection's changes for one listener, or of one document's when <paramref name="documentId"/> is given.</summary>
    IChangeFeed OpenFeed(CollectionReference collection, string? documentId = null);

    /// <summary>
    /// Commits all or nothing; false when something the plan depends on changed (nothing written).
    /// Throws <see cref="CommitInDoubtException"/> when the connection failed after the commit was sent.
    /// </summary>
    /// <param name="abandoned">Set once the caller no longer waits: a commit not yet sent is then never sent.</param>
    Task<bool> CommitAsync(CommitPlan plan, CancellationToken abandoned);

    /// <summary>A failure after which nothing was written and the same call may succeed later.</summary>
    bool IsTransient(Exception error);
}
