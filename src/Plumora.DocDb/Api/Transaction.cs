using Plumora.DocDb.Commit;

namespace Plumora.DocDb.Api;

/// <summary>One run of a transaction body: reads first, then writes; committed when the body returns.</summary>
public sealed class Transaction
{
    private readonly Database _database;
    private readonly CallDeadline _deadline;
    private readonly Dictionary<DocumentKey, DocumentSnapshot> _readDocuments = [];
    private readonly Dictionary<DocumentKey, FieldReads> _readFields = [];
    private readonly List<WriteOperation> _writes = [];
    private bool _closed;

    internal Transaction(Database database, CallDeadline deadline)
    {
        _database = database;
        _deadline = deadline;
    }

    public Task<DocumentSnapshot> GetAsync(DocumentReference doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        return ReadAsync(doc);
    }

    private async Task<DocumentSnapshot> ReadAsync(DocumentReference doc)
    {
        ThrowIfWritten();
        var snapshot = await _database.GetAsync(doc, _deadline).ConfigureAwait(false);
        lock (_writes)
        {
            _readDocuments.TryAdd(doc.Key, snapshot);
        }
        return snapshot;
    }

    /// <summary>
    /// Reads whether the document exists and the named top-level fields, and nothing else of it (the snapshot
    /// holds only those). The commit depends on just these: it goes through when they are still as read,
    /// whatever else in the document changed meanwhile.
    /// </summary>
    public async Task<DocumentSnapshot> GetFieldsAsync(DocumentReference doc, params string[] fields)
    {
        ArgumentNullException.ThrowIfNull(doc);
        ArgumentNullException.ThrowIfNull(fields);
        ThrowIfWritten();
        var snapshot = await _database.GetFieldsAsync(doc, fields.Distinct(StringComparer.Ordinal).ToArray(), _deadline).ConfigureAwait(false);
        lock (_writes)
        {
            if (!_readFields.TryGetValue(doc.Key, out var reads))
            {
                reads = new FieldReads(snapshot.Exists, new Dictionary<string, object?>(StringComparer.Ordinal));
                _readFields.Add(doc.Key, reads);
            }
            foreach (var field in fields)
            {
                reads.Values.TryAdd(field, snapshot.Data.TryGetValue(field, out var value) ? value : FieldReads.Absent);
            }
        }
        return snapshot;
    }

    public Transaction Set(DocumentReference doc, IReadOnlyDictionary<string, object?> data) =>
        Add(doc, WriteKind.Set, ValueNormalizer.WriteData(data, allowDelete: false));

    public Transaction Update(DocumentReference doc, IReadOnlyDictionary<string, object?> data) =>
        Add(doc, WriteKind.Update, ValueNormalizer.WriteData(data, allowDelete: true));

    public Transaction Delete(DocumentReference doc) => Add(doc, WriteKind.Delete, null);

    /// <summary>Ends the body's use of this object and gives what it read and wants written.</summary>
    internal CommitPlan Close()
    {
        lock (_writes)
        {
            _closed = true;
            return new CommitPlan(_writes.ToList(), new Dictionary<DocumentKey, DocumentSnapshot>(_readDocuments),
                new Dictionary<DocumentKey, FieldReads>(_readFields));
        }
    }

    private Transaction Add(DocumentReference doc, WriteKind kind, WriteData? data)
    {
        ArgumentNullException.ThrowIfNull(doc);
        lock (_writes)
        {
            ThrowIfClosed();
            _writes.Add(new WriteOperation(doc.Key, kind, data));
        }
        return this;
    }

    private void ThrowIfWritten()
    {
        lock (_writes)
        {
            ThrowIfClosed();
            if (_writes.Count > 0)
            {
                throw new InvalidOperationException("A transaction reads all its documents before it writes any.");
            }
        }
    }

    private void ThrowIfClosed()
    {
        if (_closed)
        {
            throw new InvalidOperationException("This transaction has ended; use the one passed to the current run.");
        }
    }
}
