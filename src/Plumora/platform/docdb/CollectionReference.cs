namespace Plumora.Platform.DocDb;

/// <summary>Names a collection of documents.</summary>
public sealed class CollectionReference
{
    internal CollectionReference(Database database, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Database = database;
        Name = name;
    }

    public string Name { get; }

    internal Database Database { get; }

    public DocumentReference Document(string id) => new(this, id);

    /// <summary>Stores the data as a new document with a fresh 20-character id.</summary>
    public Task<DocumentReference> AddAsync(IReadOnlyDictionary<string, object?> data)
    {
        var document = Document(DocumentIds.New());
        return Added(Database.Batch().Set(document, data).CommitAsync(), document);
    }

    /// <summary>Every document of the collection.</summary>
    public Task<QuerySnapshot> GetAsync() => Database.ListAsync(this);

    /// <summary>
    /// Follows the collection: <paramref name="onChanges"/> gets its documents first (all as added, possibly
    /// none), then each committed change, on the caller's synchronization context. Call Stop when done.
    /// </summary>
    /// <exception cref="NotSupportedException">The store is reached through the service, which has no feed.</exception>
    public CollectionListener Listen(Action<IReadOnlyList<FeedChange>> onChanges)
    {
        ArgumentNullException.ThrowIfNull(onChanges);
        return Database.Listen(this, onChanges);
    }

    /// <summary>The documents whose top-level <paramref name="field"/> equals <paramref name="value"/>.</summary>
    public Task<QuerySnapshot> WhereEqualToAsync(string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(field);
        return Database.WhereEqualToAsync(this, field, ValueNormalizer.QueryValue(value));
    }

    /// <summary>The start of an ordered query; see <see cref="Query"/>.</summary>
    public Query WhereEqualTo(string field, string value) => new Query(this, []).WhereEqualTo(field, value);

    public override string ToString() => Name;

    private static async Task<DocumentReference> Added(Task commit, DocumentReference document)
    {
        await commit.ConfigureAwait(false);
        return document;
    }
}
