namespace Plumora.Platform.DocDb;

/// <summary>
/// Works out what a commit must read, and then, from what it found, the one write per document it makes.
/// Shared by the backends so a batch means the same on each.
/// </summary>
internal sealed class CommitPlan
{
    private readonly IReadOnlyList<WriteOperation> _writes;
    private readonly IReadOnlyDictionary<DocumentKey, long> _readVersions;
    private readonly IReadOnlyDictionary<DocumentKey, FieldReads> _readFields;

    private readonly HashSet<DocumentKey> _patched = [];

    /// <param name="readVersions">Versions a transaction read (0: no document); they must still hold at commit.</param>
    /// <param name="patchUpdates">
    /// Whether the backend merges update fields into the stored document itself: then a document that only gets
    /// plain updates (no increments) is neither read nor locked first.
    /// </param>
    /// <param name="readFields">Fields a transaction read; they (and the document's existence) must still hold at commit.</param>
    public CommitPlan(IReadOnlyList<WriteOperation> writes, IReadOnlyDictionary<DocumentKey, long> readVersions, bool patchUpdates,
        IReadOnlyDictionary<DocumentKey, FieldReads>? readFields = null)
    {
        _writes = writes;
        _readVersions = readVersions;
        _readFields = readFields ?? NoFieldReads;
        var fetches = new Dictionary<DocumentKey, bool>();
        foreach (var key in readVersions.Keys)
        {
            fetches[key] = false;
        }
        foreach (var key in _readFields.Keys)
        {
            fetches[key] = true;
        }
        if (patchUpdates)
        {
            _patched = writes
                .GroupBy(write => write.Key)
                .Where(group => !readVersions.ContainsKey(group.Key) && !_readFields.ContainsKey(group.Key)
                    && group.All(write => write.Kind == WriteKind.Update && !write.Data!.HasIncrements))
                .Select(group => group.Key)
                .ToHashSet();
        }
        var seen = new HashSet<DocumentKey>();
        foreach (var write in writes)
        {
            if (seen.Add(write.Key) && write.NeedsStoredBody && !_patched.Contains(write.Key))
            {
                fetches[write.Key] = true;
            }
            NeedsServerTime |= write.Data?.HasServerTimestamps == true;
        }
        var ordered = fetches.Select(pair => new FetchRequest(pair.Key, pair.Value)).ToList();
        ordered.Sort((a, b) => a.Key.CompareTo(b.Key));
        Fetches = ordered;
    }

    private static readonly IReadOnlyDictionary<DocumentKey, FieldReads> NoFieldReads = new Dictionary<DocumentKey, FieldReads>();

    public IReadOnlyList<WriteOperation> Writes => _writes;

    public IReadOnlyDictionary<DocumentKey, long> ReadVersions => _readVersions;

    public IReadOnlyDictionary<DocumentKey, FieldReads> ReadFields => _readFields;

    /// <summary>Documents to lock and read, in key order.</summary>
    public IReadOnlyList<FetchRequest> Fetches { get; }

    public bool NeedsServerTime { get; }

    public bool HasWrites => _writes.Count > 0;

    /// <summary>
    /// The writes to make, in key order; null when a document the transaction read has changed since.
    /// Throws <see cref="DocumentNotFoundException"/> when an update finds no document.
    /// </summary>
    /// <param name="found">What the fetches found; a fetched key that is absent has no document.</param>
    public IReadOnlyList<DocumentWrite>? Resolve(IReadOnlyDictionary<DocumentKey, StoredState> found, Timestamp commitTime)
    {
        foreach (var (key, version) in _readVersions)
        {
            var now = found.TryGetValue(key, out var state) ? state.Version : 0;
            if (now != version)
            {
                return null;
            }
        }
        foreach (var (key, reads) in _readFields)
        {
            if (!reads.StillHolds(found.TryGetValue(key, out var state) ? state.Body : null))
            {
                return null;
            }
        }
        var time = (object)commitTime;
        var fetched = Fetches.Select(fetch => fetch.Key).ToHashSet();
        var documents = new SortedDictionary<DocumentKey, DocumentProgress>();
        var patches = new SortedDictionary<DocumentKey, List<WriteData>>();
        foreach (var write in _writes)
        {
            if (_patched.Contains(write.Key))
            {
                if (!patches.TryGetValue(write.Key, out var updates))
                {
                    patches.Add(write.Key, updates = []);
                }
                updates.Add(write.Data!);
                continue;
            }
            if (!documents.TryGetValue(write.Key, out var progress))
            {
                var known = fetched.Contains(write.Key);
                var existed = known && found.ContainsKey(write.Key);
                progress = new DocumentProgress(known, existed, existed ? found[write.Key].Body : null);
                documents.Add(write.Key, progress);
            }
            progress.Apply(write, time);
        }
        var result = new List<DocumentWrite>(documents.Count + patches.Count);
        foreach (var (key, progress) in documents)
        {
            var write = progress.ToWrite(key);
            if (write != null)
            {
                result.Add(write);
            }
        }
        foreach (var (key, updates) in patches)
        {
            var (fields, deletes) = DocumentMutation.Patch(updates, time);
            result.Add(new DocumentWrite(key, DocumentWriteKind.Patch, DocumentJsonWriter.ToUtf8(fields), Versions.Next())
            {
                Deletes = deletes.Select(StoredJson.StoredKey).ToArray(),
            });
        }
        result.Sort((a, b) => a.Key.CompareTo(b.Key));
        return result;
    }

    /// <summary>A document's state while the writes of one commit are applied to it in order.</summary>
    private sealed class DocumentProgress
    {
        private readonly bool _known;
        private readonly bool _existed;
        private bool _exists;
        private FieldMap? _body;

        /// <param name="known">Whether the commit looked at the document.</param>
        public DocumentProgress(bool known, bool existed, FieldMap? body)
        {
            _known = known;
            _existed = existed;
            _exists = existed;
            _body = body;
        }

        public void Apply(WriteOperation write, object time)
        {
            switch (write.Kind)
            {
                case WriteKind.Set:
                    _body = DocumentMutation.Set(_body, write.Data!, time);
                    _exists = true;
                    break;
                case WriteKind.Update:
                    if (!_exists)
                    {
                        throw new DocumentNotFoundException($"No document {write.Key} to update; nothing of its batch or transaction was written.");
                    }
                    _body = DocumentMutation.Update(_body!, write.Data!, time);
                    break;
                case WriteKind.Delete:
                    _exists = false;
                    _body = null;
                    break;
            }
        }

        public DocumentWrite? ToWrite(DocumentKey key)
        {
            if (!_exists)
            {
                return _known && !_existed ? null : new DocumentWrite(key, DocumentWriteKind.Delete, null, 0);
            }
            var kind = !_known ? DocumentWriteKind.Put : _existed ? DocumentWriteKind.Replace : DocumentWriteKind.Insert;
            return new DocumentWrite(key, kind, DocumentJsonWriter.ToUtf8(_body!), Versions.Next());
        }
    }
}
