using System.Data.Common;

namespace Plumora.Platform.DocDb;

/// <summary>
/// Assembles documents from rows of (id, document version, field name, value, field version), ordered by id,
/// as both backends read them; a document without fields comes as one row whose name is null.
/// </summary>
internal sealed class DocumentRows(CollectionReference collection)
{
    private const int Id = 0, DocumentVersionColumn = 1, Name = 2, Value = 3, FieldVersion = 4;

    private readonly List<string> _names = [];
    private readonly List<object?> _values = [];
    private string? _id;
    private DocumentVersion _version;
    private InvalidDataException? _damage;

    /// <summary>Every document the reader holds; one that cannot be decoded is handed to <paramref name="skip"/>, or thrown when that is null.</summary>
    public static List<DocumentSnapshot> ReadAll(DbDataReader reader, CollectionReference collection, Action<DocumentDecodeException>? skip)
    {
        var rows = new DocumentRows(collection);
        var documents = new List<DocumentSnapshot>();
        while (reader.Read())
        {
            rows.Add(reader, documents, skip);
        }
        rows.Flush(documents, skip);
        return documents;
    }

    /// <inheritdoc cref="ReadAll"/>
    public static async Task<List<DocumentSnapshot>> ReadAllAsync(DbDataReader reader, CollectionReference collection, Action<DocumentDecodeException>? skip)
    {
        var rows = new DocumentRows(collection);
        var documents = new List<DocumentSnapshot>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(reader, documents, skip);
        }
        rows.Flush(documents, skip);
        return documents;
    }

    private void Add(DbDataReader reader, List<DocumentSnapshot> documents, Action<DocumentDecodeException>? skip)
    {
        var id = reader.GetString(Id);
        if (id != _id)
        {
            Flush(documents, skip);
            Start(id, reader.GetInt64(DocumentVersionColumn));
        }
        if (reader.IsDBNull(Name))
        {
            return;
        }
        var name = reader.GetString(Name);
        _version.Add(name, reader.GetInt64(FieldVersion));
        if (_damage != null)
        {
            return;
        }
        try
        {
            _values.Add(DocumentJsonReader.ReadValue(reader.GetFieldValue<byte[]>(Value)));
            _names.Add(name);
        }
        catch (InvalidDataException error)
        {
            _damage = new InvalidDataException($"field '{name}': {error.Message}", error);
        }
    }

    private void Flush(List<DocumentSnapshot> documents, Action<DocumentDecodeException>? skip)
    {
        if (_id == null)
        {
            return;
        }
        try
        {
            documents.Add(Finish());
        }
        catch (DocumentDecodeException error) when (skip != null)
        {
            skip(error);
        }
    }

    private void Start(string id, long documentVersion)
    {
        _id = id;
        _version = new DocumentVersion(documentVersion);
        _names.Clear();
        _values.Clear();
        _damage = null;
    }

    private DocumentSnapshot Finish()
    {
        var id = _id!;
        _id = null;
        if (_damage != null)
        {
            throw new DocumentDecodeException(collection.Name, id, _damage);
        }
        var keys = _names.ToArray();
        var values = _values.ToArray();
        // The databases order names by their UTF-8 bytes; documents list fields in ordinal (UTF-16) order.
        for (var i = 1; i < keys.Length; i++)
        {
            if (string.CompareOrdinal(keys[i - 1], keys[i]) > 0)
            {
                Array.Sort(keys, values, StringComparer.Ordinal);
                break;
            }
        }
        return new DocumentSnapshot(collection.Document(id), new FieldMap(keys, values, plain: true), _version.Fingerprint);
    }

    /// <summary>The one document the reader holds, or a snapshot of a missing one; throws when it cannot be decoded.</summary>
    public static DocumentSnapshot Single(List<DocumentSnapshot> documents, DocumentReference document) =>
        documents.Count == 0 ? new DocumentSnapshot(document, null, 0) : documents[0];
}
