/*
 * Collects set, update and delete operations in one list and hands it to the database as a single
 * commit. Each add normalizes its data at once and returns the same batch, so calls chain. A batch
 * commits once; after that, adding or committing throws.
 */
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Api;

/// <summary>Writes committed together, all or nothing, in the order they were added.</summary>
public sealed class WriteBatch
{
    private readonly Database _database;
    private readonly List<WriteOperation> _writes = [];
    /// <summary>
    /// Set before the commit starts and not cleared, so a failed commit also needs a new batch.
    /// </summary>
    private bool _committed;

    internal WriteBatch(Database database) => _database = database;

    public int Count => _writes.Count;

    public WriteBatch Set(DocumentReference doc, IReadOnlyDictionary<string, object?> data) =>
        Add(new WriteOperation(Key(doc), WriteKind.Set, ValueNormalizer.WriteData(data, allowDelete: false)));

    /// <summary>
    /// Unlike a set, an update may hold delete markers, which remove single fields.
    /// </summary>
    public WriteBatch Update(DocumentReference doc, IReadOnlyDictionary<string, object?> data) =>
        Add(new WriteOperation(Key(doc), WriteKind.Update, ValueNormalizer.WriteData(data, allowDelete: true)));

    public WriteBatch Delete(DocumentReference doc) => Add(new WriteOperation(Key(doc), WriteKind.Delete, null));

    /// <summary>An update of a missing document fails the whole batch with <see cref="DocumentNotFoundException"/>.</summary>
    public Task CommitAsync()
    {
        lock (_writes)
        {
            ThrowIfCommitted();
            _committed = true;
        }
        // Passes the list itself, not a copy: the flag keeps later adds out while the commit uses
        // it. An empty list completes without reaching the store.
        return _database.CommitAsync(_writes);
    }

    private static DocumentKey Key(DocumentReference doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        return doc.Key;
    }

    private WriteBatch Add(WriteOperation write)
    {
        lock (_writes)
        {
            ThrowIfCommitted();
            _writes.Add(write);
        }
        return this;
    }

    private void ThrowIfCommitted()
    {
        if (_committed)
        {
            throw new InvalidOperationException("This batch has been committed; start a new one.");
        }
    }
}
