using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Reads;

/// <summary>
/// Assembles documents from rows of (id, document version, field name, value, field version), ordered by id,
/// as both backends read them; a document without fields comes as one row whose name is null. A collection of
/// full task documents holds tens of thousands of entries: documents read are decoded on the thread pool, a batch
/// at a time, while the rows after them are still being read.
/// </summary>
internal sealed class DocumentRows
{
    private const int Id = 0, DocumentVersionColumn = 1, Name = 2, Value = 3, FieldVersion = 4;
    private const int BatchBytes = 128 * 1024;
    private const int FirstBytes = 4 * 1024;

    private readonly CollectionReference _collection;
    private readonly List<Task<List<Decoded>>> _sent = [];
    // Buffers of decoded batches, taken again by later ones: a read keeps a few, and none outlives it.
    private readonly ConcurrentQueue<byte[]> _spare = new();
    private Batch _batch;
    private StoredDocument? _current;

    public DocumentRows(CollectionReference collection)
    {
        _collection = collection;
        _batch = new Batch(_spare, FirstBytes);
    }

    /// <summary>Every document the reader holds; one that cannot be decoded is handed to <paramref name="skip"/>, or thrown when that is null.</summary>
    public static async Task<List<DocumentSnapshot>> ReadAllAsync(DbDataReader reader, CollectionReference collection, Action<DocumentDecodeException>? skip)
    {
        var rows = new DocumentRows(collection);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var id = reader.GetString(Id);
            if (rows._current?.Id != id)
            {
                rows.Begin(id, reader.GetInt64(DocumentVersionColumn));
            }
            if (!reader.IsDBNull(Name))
            {
                rows.Field(reader.GetString(Name), reader.GetFieldValue<byte[]>(Value), reader.GetInt64(FieldVersion));
            }
        }
        return rows.Finish(skip);
    }

    /// <summary>The one document read, or a snapshot of a missing one.</summary>
    public static DocumentSnapshot Single(List<DocumentSnapshot> documents, DocumentReference document) =>
        documents.Count == 0 ? new DocumentSnapshot(document, null, 0) : documents[0];

    /// <summary>The next document's first row; the batch read so far goes to the thread pool once it is big enough.</summary>
    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Begin(string id, long documentVersion)
    {
        if (_batch.Used >= BatchBytes)
        {
            var (batch, decoding) = (_batch, _collection);
            var capacity = batch.Capacity;
            _sent.Add(Task.Run(() => batch.Decode(decoding)));
            _batch = new Batch(_spare, capacity);
        }
        _current = new StoredDocument(id, documentVersion);
        _batch.Documents.Add(_current);
    }

    /// <summary>A field of the document begun last; the value is copied, so the caller's buffer may be reused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Field(string name, ReadOnlySpan<byte> value, long fieldVersion)
    {
        _current!.Version.Add(name, fieldVersion);
        _current.Fields.Add((name, _batch.Keep(value), value.Length));
    }

    /// <summary>The documents in listing order, once every batch is decoded.</summary>
    public List<DocumentSnapshot> Finish(Action<DocumentDecodeException>? skip)
    {
        var last = _batch.Decode(_collection);
        var result = new List<DocumentSnapshot>();
        foreach (var sent in _sent)
        {
            Take(sent.GetAwaiter().GetResult(), result, skip);
        }
        Take(last, result, skip);
        return result;
    }

    private static void Take(List<Decoded> decoded, List<DocumentSnapshot> result, Action<DocumentDecodeException>? skip)
    {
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
    }

    private readonly record struct Decoded(DocumentSnapshot? Snapshot, DocumentDecodeException? Damage);

    /// <summary>One document's rows as read, not yet decoded: its values lie in its batch's buffer.</summary>
    private sealed class StoredDocument(string id, long documentVersion)
    {
        public string Id { get; } = id;

        public List<(string Name, int Start, int Length)> Fields { get; } = [];

        public DocumentVersion Version = new(documentVersion);
    }

    /// <summary>Whole documents read one after the other, their values in one buffer until they are decoded.</summary>
    /// <param name="firstBytes">
    /// The buffer's first size: small for a read's first batch (most reads are one document of a few fields),
    /// then what the batch before grew to, so a read of the book does not grow every batch anew.
    /// </param>
    private sealed class Batch(ConcurrentQueue<byte[]> spare, int firstBytes)
    {
        private byte[] _bytes = [];

        public List<StoredDocument> Documents { get; } = [];

        public int Used { get; private set; }

        public int Capacity => _bytes.Length;

        public int Keep(ReadOnlySpan<byte> value)
        {
            if (_bytes.Length - Used < value.Length)
            {
                // An outgrown buffer is small and goes; the spares are decoded batches' buffers.
                var larger = spare.TryDequeue(out var kept) && kept.Length >= Used + value.Length
                    ? kept
                    : GC.AllocateUninitializedArray<byte>(Math.Max(firstBytes, 2 * (Used + value.Length)));
                _bytes.AsSpan(0, Used).CopyTo(larger);
                _bytes = larger;
            }
            value.CopyTo(_bytes.AsSpan(Used));
            Used += value.Length;
            return Used - value.Length;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public List<Decoded> Decode(CollectionReference collection)
        {
            var decoded = new List<Decoded>(Documents.Count);
            foreach (var document in Documents)
            {
                decoded.Add(Decode(document, collection));
            }
            if (_bytes.Length > 0) spare.Enqueue(_bytes);
            _bytes = [];
            return decoded;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Decoded Decode(StoredDocument document, CollectionReference collection)
        {
            var keys = new string[document.Fields.Count];
            var values = new object?[keys.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                var (name, start, length) = document.Fields[i];
                keys[i] = name;
                try
                {
                    values[i] = collection.DecodeField(_bytes.AsSpan(start, length));
                }
                catch (InvalidDataException error)
                {
                    return new Decoded(null, new DocumentDecodeException(collection.Name, document.Id, new InvalidDataException($"field '{name}': {error.Message}", error)));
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
            return new Decoded(new DocumentSnapshot(collection.Document(document.Id), new FieldMap(keys, values, plain: true), document.Version.Fingerprint), null);
        }
    }
}
