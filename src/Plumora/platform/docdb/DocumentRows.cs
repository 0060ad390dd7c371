using System.Data.Common;

namespace Plumora.Platform.DocDb;

/// <summary>
/// Assembles documents from rows of (id, document version, field name, value, field version), ordered by id,
/// as both backends read them; a document without fields comes as one row whose name is null. The rows are
/// read first and decoded after, side by side when there are many: a collection of full task documents holds
/// tens of thousands of entries.
/// </summary>
internal static class DocumentRows
{
    private const int Id = 0, DocumentVersionColumn = 1, Name = 2, Value = 3, FieldVersion = 4;
    private const int RowsWorthSpreading = 2_000;

    /// <summary>Every document the reader holds; one that cannot be decoded is handed to <paramref name="skip"/>, or thrown when that is null.</summary>
    public static List<DocumentSnapshot> ReadAll(DbDataReader reader, CollectionReference collection, Action<DocumentDecodeException>? skip)
    {
        var documents = new List<StoredDocument>();
        var rows = 0;
        while (reader.Read())
        {
            rows += Add(reader, documents);
        }
        return Decode(documents, rows, collection, skip);
    }

    /// <inheritdoc cref="ReadAll"/>
    public static async Task<List<DocumentSnapshot>> ReadAllAsync(DbDataReader reader, CollectionReference collection, Action<DocumentDecodeException>? skip)
    {
        var documents = new List<StoredDocument>();
        var rows = 0;
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows += Add(reader, documents);
        }
        return Decode(documents, rows, collection, skip);
    }

    /// <summary>The one document read, or a snapshot of a missing one.</summary>
    public static DocumentSnapshot Single(List<DocumentSnapshot> documents, DocumentReference document) =>
        documents.Count == 0 ? new DocumentSnapshot(document, null, 0) : documents[0];

    private static int Add(DbDataReader reader, List<StoredDocument> documents)
    {
        var id = reader.GetString(Id);
        if (documents.Count == 0 || documents[^1].Id != id)
        {
            documents.Add(new StoredDocument(id, reader.GetInt64(DocumentVersionColumn)));
        }
        if (reader.IsDBNull(Name))
        {
            return 0;
        }
        var document = documents[^1];
        var name = reader.GetString(Name);
        document.Version.Add(name, reader.GetInt64(FieldVersion));
        document.Fields.Add((name, reader.GetFieldValue<byte[]>(Value)));
        return 1;
    }

    private static List<DocumentSnapshot> Decode(List<StoredDocument> documents, int rows, CollectionReference collection, Action<DocumentDecodeException>? skip)
    {
        var decoded = rows < RowsWorthSpreading
            ? documents.Select(document => Decode(document, collection)).ToList()
            : documents.AsParallel().AsOrdered().Select(document => Decode(document, collection)).ToList();
        var result = new List<DocumentSnapshot>(decoded.Count);
        foreach (var (snapshot, damage) in decoded)
        {
            if (snapshot != null)
            {
                result.Add(snapshot);
            }
            else if (skip != null)
            {
                skip(damage!);
            }
            else
            {
                throw damage!;
            }
        }
        return result;
    }

    private static (DocumentSnapshot? Snapshot, DocumentDecodeException? Damage) Decode(StoredDocument document, CollectionReference collection)
    {
        var keys = new string[document.Fields.Count];
        var values = new object?[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var (name, value) = document.Fields[i];
            keys[i] = name;
            try
            {
                values[i] = collection.DecodeField(value);
            }
            catch (InvalidDataException error)
            {
                return (null, new DocumentDecodeException(collection.Name, document.Id, new InvalidDataException($"field '{name}': {error.Message}", error)));
            }
        }
        // The databases order names by their UTF-8 bytes; documents list fields in ordinal (UTF-16) order.
        for (var i = 1; i < keys.Length; i++)
        {
            if (string.CompareOrdinal(keys[i - 1], keys[i]) > 0)
            {
                Array.Sort(keys, values, StringComparer.Ordinal);
                break;
            }
        }
        var snapshot = new DocumentSnapshot(collection.Document(document.Id), new FieldMap(keys, values, plain: true), document.Version.Fingerprint);
        return (snapshot, null);
    }

    /// <summary>One document's rows as read, not yet decoded.</summary>
    private sealed class StoredDocument(string id, long documentVersion)
    {
        public string Id { get; } = id;

        public List<(string Name, byte[] Value)> Fields { get; } = [];

        public DocumentVersion Version = new(documentVersion);
    }
}
