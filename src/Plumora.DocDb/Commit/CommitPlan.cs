using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>
/// Works out what a commit must lock and read, and then, from what it found, the one write per document it
/// makes: whole documents where the writes set or delete them, only the named field rows where they update.
/// Shared by the backends so a batch means the same on each.
/// </summary>
internal sealed class CommitPlan
{
    private static readonly IReadOnlyDictionary<DocumentKey, DocumentSnapshot> NoReadDocuments = new Dictionary<DocumentKey, DocumentSnapshot>();
    private static readonly IReadOnlyDictionary<DocumentKey, FieldReads> NoFieldReads = new Dictionary<DocumentKey, FieldReads>();

    private readonly IReadOnlyList<WriteOperation> _writes;
    private readonly IReadOnlyDictionary<DocumentKey, DocumentSnapshot> _readDocuments;
    private readonly IReadOnlyDictionary<DocumentKey, FieldReads> _readFields;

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
                documents.Add(write.Key, progress = new DocumentProgress(existed, existed ? state.Fields : FieldMap.Empty));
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
            // An increment counts from the stored value until a set or delete of the document has replaced it.
            if (!rewritten && write.Data is { HasIncrements: true } data)
            {
                fields.UnionWith(data.Fields.Where(pair => pair.Value is FieldValue { Kind: FieldValue.MarkerKind.Increment }).Select(pair => pair.Key));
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
        private SortedDictionary<string, object?> _touched = new(StringComparer.Ordinal);
        private bool _exists;
        private bool _rewritten;

        /// <param name="stored">The fields the commit fetched.</param>
        public DocumentProgress(bool existed, FieldMap stored)
        {
            _existed = existed;
            _exists = existed;
            _stored = stored;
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
                    break;
                case WriteKind.Update:
                    if (!_exists)
                    {
                        throw new DocumentNotFoundException($"No document {write.Key} to update; nothing of its batch or transaction was written.");
                    }
                    foreach (var (key, value) in write.Data!.Fields)
                    {
                        _touched[key] = value is FieldValue { Kind: FieldValue.MarkerKind.Delete }
                            ? FieldReads.Absent
                            : DocumentMutation.Resolve(value, Current(key), time);
                    }
                    break;
                case WriteKind.Delete:
                    _touched.Clear();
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
            return written.Count + deletes.Count == 0 ? null : new DocumentWrite(key, DocumentWriteKind.Patch, written.ToArray(), deletes.ToArray());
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
