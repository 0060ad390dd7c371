using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>
/// Works out what a commit must lock and read, and then, from what it found, the one write per document it
/// makes: whole documents where the writes set or delete them, only the named field rows where they update.
/// An array union in an update of a field the commit knows nothing else of is left to the database, which
/// adds the elements to the stored array; the list itself is neither read nor sent. Shared by the backends
/// so a batch means the same on each.
/// </summary>
internal sealed class CommitPlan
{
    private static readonly IReadOnlyDictionary<DocumentKey, DocumentSnapshot> NoReadDocuments = new Dictionary<DocumentKey, DocumentSnapshot>();
    private static readonly IReadOnlyDictionary<DocumentKey, FieldReads> NoFieldReads = new Dictionary<DocumentKey, FieldReads>();

    private readonly IReadOnlyList<WriteOperation> _writes;
    private readonly IReadOnlyDictionary<DocumentKey, DocumentSnapshot> _readDocuments;
    private readonly IReadOnlyDictionary<DocumentKey, FieldReads> _readFields;
    private readonly Dictionary<DocumentKey, string[]> _fetched;

    /// <param name="readDocuments">Documents a transaction read whole; their versions must still hold at commit.</param>
    /// <param name="readFields">Fields a transaction read; they (and the document's existence) must still hold at commit.</param>
    public CommitPlan(IReadOnlyList<WriteOperation> writes, IReadOnlyDictionary<DocumentKey, DocumentSnapshot>? readDocuments = null,
        IReadOnlyDictionary<DocumentKey, FieldReads>? readFields = null)
    {
        _writes = writes;
        _readDocuments = readDocuments ?? NoReadDocuments;
        _readFields = readFields ?? NoFieldReads;
        var keys = new SortedSet<DocumentKey>(_readDocuments.Keys);
        keys.UnionWith(_readFields.Keys);
        keys.UnionWith(writes.Select(write => write.Key));
        // Grouped once: a batch of many documents would otherwise scan every write for every document.
        var writesByKey = writes.ToLookup(write => write.Key);
        Fetches = keys.Select(key => Fetch(key, writesByKey[key])).ToList();
        _fetched = Fetches.ToDictionary(fetch => fetch.Key, fetch => fetch.Fields);
        NeedsServerTime = writes.Any(write => write.Data?.HasServerTimestamps == true);
    }

    public IReadOnlyList<WriteOperation> Writes => _writes;

    public IReadOnlyDictionary<DocumentKey, DocumentSnapshot> ReadDocuments => _readDocuments;

    public IReadOnlyDictionary<DocumentKey, FieldReads> ReadFields => _readFields;

    /// <summary>Documents to lock and read, in key order.</summary>
    public IReadOnlyList<FetchRequest> Fetches { get; }

    public bool NeedsServerTime { get; }

    public bool HasWrites => _writes.Count > 0;

    /// <summary>
    /// The writes to make, in key order; null when something the transaction read has changed since.
    /// Throws <see cref="DocumentNotFoundException"/> when an update finds no document.
    /// </summary>
    /// <param name="found">What the fetches found; a fetched key that is absent has no document.</param>
    public IReadOnlyList<DocumentWrite>? Resolve(IReadOnlyDictionary<DocumentKey, StoredState> found, Timestamp commitTime)
    {
        foreach (var (key, read) in _readDocuments)
        {
            if ((found.TryGetValue(key, out var state) ? state.Version : 0) != read.Version)
            {
                return null;
            }
        }
        foreach (var (key, reads) in _readFields)
        {
            if (!reads.StillHolds(found.TryGetValue(key, out var state) ? state.Fields : null))
            {
                return null;
            }
        }
        var time = (object)commitTime;
        var documents = new SortedDictionary<DocumentKey, DocumentProgress>();
        foreach (var write in _writes)
        {
            if (!documents.TryGetValue(write.Key, out var progress))
            {
                var existed = found.TryGetValue(write.Key, out var state);
                var fetched = _fetched.GetValueOrDefault(write.Key) ?? [];
                documents.Add(write.Key, progress = new DocumentProgress(existed, existed ? state.Fields : FieldMap.Empty, fetched));
            }
            progress.Apply(write, time);
        }
        var result = new List<DocumentWrite>(documents.Count);
        foreach (var (key, progress) in documents)
        {
            if (progress.ToWrite(key, _readFields.GetValueOrDefault(key), _readDocuments.GetValueOrDefault(key)) is { } write)
            {
                result.Add(write);
            }
        }
        return result;
    }

    private FetchRequest Fetch(DocumentKey key, IEnumerable<WriteOperation> writes)
    {
        var fields = new SortedSet<string>(StringComparer.Ordinal);
        if (_readFields.TryGetValue(key, out var reads))
        {
            fields.UnionWith(reads.Values.Keys);
        }
        var rewritten = false;
        foreach (var write in writes)
        {
            // An increment counts from the stored value until a set or delete of the document has replaced it;
            // so does an array union in a set, which rewrites the document anyway.
            if (!rewritten && write.Data is { HasIncrements: true } or { HasUnions: true } && write.Data is { } data)
            {
                fields.UnionWith(data.Fields.Where(pair => pair.Value is FieldValue { Kind: FieldValue.MarkerKind.Increment }
                    || (write.Kind == WriteKind.Set && pair.Value is FieldValue { Kind: FieldValue.MarkerKind.ArrayUnion })).Select(pair => pair.Key));
            }
            rewritten |= write.Kind != WriteKind.Update;
        }
        var whole = _readDocuments.ContainsKey(key);
        return new FetchRequest(key, whole || rewritten, whole, fields.ToArray());
    }

    /// <summary>A document's state while the writes of one commit are applied to it in order.</summary>
    private sealed class DocumentProgress
    {
        private readonly bool _existed;
        private readonly FieldMap _stored;
        private readonly string[] _fetched;
        private SortedDictionary<string, object?> _touched = new(StringComparer.Ordinal);

        // Unions left to the database: fields of which the commit knows nothing, by name.
        private readonly SortedDictionary<string, ValueList> _unions = new(StringComparer.Ordinal);
        private bool _exists;
        private bool _rewritten;

        /// <param name="stored">The fields the commit fetched.</param>
        /// <param name="fetched">The names of the fields it fetched, stored or not.</param>
        public DocumentProgress(bool existed, FieldMap stored, string[] fetched)
        {
            _existed = existed;
            _exists = existed;
            _stored = stored;
            _fetched = fetched;
        }

        public void Apply(WriteOperation write, object time)
        {
            switch (write.Kind)
            {
                case WriteKind.Set:
                    var fields = new SortedDictionary<string, object?>(StringComparer.Ordinal);
                    foreach (var (key, value) in write.Data!.Fields)
                    {
                        fields[key] = DocumentMutation.Resolve(value, Current(key), time);
                    }
                    (_touched, _exists, _rewritten) = (fields, true, true);
                    _unions.Clear();
                    break;
                case WriteKind.Update:
                    if (!_exists)
                    {
                        throw new DocumentNotFoundException($"No document {write.Key} to update; nothing of its batch or transaction was written.");
                    }
                    foreach (var (key, value) in write.Data!.Fields)
                    {
                        if (value is FieldValue { Kind: FieldValue.MarkerKind.ArrayUnion } union && !IsKnown(key))
                        {
                            _unions[key] = _unions.TryGetValue(key, out var pending) ? StoredUnion.AddTo(pending, union.Elements!) : union.Elements!;
                            continue;
                        }
                        _unions.Remove(key);
                        _touched[key] = value is FieldValue { Kind: FieldValue.MarkerKind.Delete }
                            ? FieldReads.Absent
                            : DocumentMutation.Resolve(value, Current(key), time);
                    }
                    break;
                case WriteKind.Delete:
                    _touched.Clear();
                    _unions.Clear();
                    (_exists, _rewritten) = (false, true);
                    break;
            }
        }

        /// <param name="reads">The fields the transaction read of this document, if any.</param>
        /// <param name="whole">The document as the transaction read it whole, if it did: it is still so, as the commit checked.</param>
        public DocumentWrite? ToWrite(DocumentKey key, FieldReads? reads, DocumentSnapshot? whole)
        {
            if (!_exists)
            {
                return _existed ? new DocumentWrite(key, DocumentWriteKind.Delete, [], []) : null;
            }
            if (_rewritten && _existed && whole != null)
            {
                return Changes(key, whole.Data);
            }
            var written = new List<StoredField>(_touched.Count);
            var deletes = new List<string>();
            foreach (var (name, value) in _touched)
            {
                if (ReferenceEquals(value, FieldReads.Absent))
                {
                    deletes.Add(name);
                    continue;
                }
                var isNew = !_rewritten && reads != null && reads.Values.TryGetValue(name, out var seen) && ReferenceEquals(seen, FieldReads.Absent);
                written.Add(new StoredField(name, DocumentJsonWriter.ToUtf8(value), isNew));
            }
            if (_rewritten)
            {
                return new DocumentWrite(key, _existed ? DocumentWriteKind.Replace : DocumentWriteKind.Create, written.ToArray(), []);
            }
            var unions = _unions.Select(pair => StoredUnion.Of(pair.Key, pair.Value)).ToArray();
            return written.Count + deletes.Count + unions.Length == 0
                ? null
                : new DocumentWrite(key, DocumentWriteKind.Patch, written.ToArray(), deletes.ToArray(), unions);
        }

        /// <summary>A whole document rewritten over a known stored one: only the rows that change.</summary>
        private DocumentWrite? Changes(DocumentKey key, IReadOnlyDictionary<string, object?> stored)
        {
            var written = new List<StoredField>();
            foreach (var (name, value) in _touched)
            {
                if (!stored.TryGetValue(name, out var old) || !ValueEquality.Same(old, value))
                {
                    written.Add(new StoredField(name, DocumentJsonWriter.ToUtf8(value), IsNew: false));
                }
            }
            var deletes = stored.Keys.Where(name => !_touched.ContainsKey(name)).ToArray();
            return written.Count + deletes.Length == 0 ? null : new DocumentWrite(key, DocumentWriteKind.Patch, written.ToArray(), deletes);
        }

        /// <summary>Whether the field's value before the next write is known here: written in this commit, fetched, or gone with a rewrite.</summary>
        private bool IsKnown(string key) => _rewritten || _touched.ContainsKey(key) || _fetched.Contains(key, StringComparer.Ordinal);

        private object? Current(string key)
        {
            if (_touched.TryGetValue(key, out var value))
            {
                return ReferenceEquals(value, FieldReads.Absent) ? null : value;
            }
            return !_rewritten && _stored.TryGetValue(key, out var held) ? held : null;
        }
    }
}
