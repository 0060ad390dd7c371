using Plumora.DocDb.Commit;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Json;

namespace Plumora.DocDb.Api;

/// <summary>Names a collection of documents.</summary>
public sealed class CollectionReference
{
    private readonly IFieldDecoder? _fields;
    private readonly CollectionReference? _plain;

    internal CollectionReference(Database database, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Database = database;
        Name = name;
    }

    private CollectionReference(CollectionReference plain, IFieldDecoder fields)
        : this(plain.Database, plain.Name)
    {
        _plain = plain;
        _fields = fields;
    }

    public string Name { get; }

    internal Database Database { get; }

    /// <summary>The database the collection lives in.</summary>
    public IDocumentDatabase Owner => Database;

    /// <summary>A reference to a document of the collection; its reads decode it into values.</summary>
    public DocumentReference Document(string id) => new(_plain ?? this, id);

    /// <summary>
    /// The same collection, whose reads of it whole (a list, a listener's first delivery) hand out each
    /// top-level field as <paramref name="fields"/> decodes it; the changes after it, and the reads of its
    /// documents, come as values.
    /// </summary>
    public CollectionReference DecodingFieldsWith(IFieldDecoder fields) => new(_plain ?? this, fields);

    internal object? DecodeField(ReadOnlySpan<byte> json) => _fields == null ? DocumentJsonReader.ReadValue(json) : _fields.Decode(json);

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
