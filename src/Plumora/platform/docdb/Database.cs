namespace Plumora.Platform.DocDb;

/// <summary>
/// The database over one backend: moves every call onto the thread pool, retries transient failures,
/// and runs transactions optimistically.
/// </summary>
internal sealed class Database(IDocumentStore store) : IDocumentDatabase
{
    private const int TransientAttempts = 10;
    private const int BatchAttempts = 10;
    private const int TransactionAttempts = 30;

    private readonly DamagedDocumentLog _damaged = new();

    public string Description => store.Description;

    public CollectionReference Collection(string name) => new(this, name);

    public WriteBatch Batch() => new(this);

    public Task<T> RunTransactionAsync<T>(Func<Transaction, Task<T>> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionLoopAsync(body);
    }

    public Task RunTransactionAsync(Func<Transaction, Task> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionLoopAsync<bool>(async transaction =>
        {
            await body(transaction);
            return true;
        });
    }

    // Closing the last SQLite connection checkpoints the WAL: file I/O, so not on the caller's thread either.
    public ValueTask DisposeAsync() => new(Task.Run(() => store.DisposeAsync().AsTask()));

    internal Task<DocumentSnapshot> GetAsync(DocumentReference document) => Run(() => store.GetAsync(document));

    internal Task<DocumentSnapshot> GetFieldsAsync(DocumentReference document, IReadOnlyCollection<string> fields) =>
        Run(() => store.GetFieldsAsync(document, fields));

    internal Task<QuerySnapshot> ListAsync(CollectionReference collection)
    {
        var skip = _damaged.ForCaller();
        return Run(async () => new QuerySnapshot(await store.ListAsync(collection, skip).ConfigureAwait(false)));
    }

    // A query names what it looks for (an account, say): a damaged document it finds is an error, not skipped,
    // so the caller never takes it for missing and makes another.
    internal Task<QuerySnapshot> WhereEqualToAsync(CollectionReference collection, string field, object? value)
    {
        var skip = _damaged.ForCaller();
        return Run(async () =>
        {
            var candidates = value is string text
                ? await store.FindTextAsync(collection, field, text).ConfigureAwait(false)
                : await store.ListAsync(collection, skip).ConfigureAwait(false);
            candidates.RemoveAll(document =>
                !document.Data.TryGetValue(field, out var stored) || !ValueEquality.Equal(stored, value));
            return new QuerySnapshot(candidates);
        });
    }

    internal Task CommitAsync(IReadOnlyList<WriteOperation> writes)
    {
        if (writes.Count == 0)
        {
            return Task.CompletedTask;
        }
        var plan = new CommitPlan(writes);
        return Run(async () =>
        {
            // A batch reads nothing it could see change; it only conflicts when another writer creates one of
            // its documents at the same moment, and the next try finds that document.
            for (var attempt = 1; attempt <= BatchAttempts; attempt++)
            {
                if (await store.CommitAsync(plan).ConfigureAwait(false))
                {
                    return true;
                }
            }
            throw new InvalidOperationException($"The batch could not be committed in {BatchAttempts} attempts.");
        });
    }

    // The body is app code: it runs, and its awaits resume, on the caller's context. Only the reads and the
    // commit go to the pool, and no lock is held while the body runs.
    private async Task<T> RunTransactionLoopAsync<T>(Func<Transaction, Task<T>> body)
    {
        for (var attempt = 1; ; attempt++)
        {
            var transaction = new Transaction(this);
            var result = await body(transaction);
            var plan = transaction.Close();
            if (!plan.HasWrites || await TryCommitTransactionAsync(plan))
            {
                return result;
            }
            if (attempt == TransactionAttempts)
            {
                throw new InvalidOperationException(
                    $"The transaction gave up after {attempt} attempts: the documents it read kept changing.");
            }
            await Task.Delay(Backoff(attempt));
        }
    }

    private Task<bool> TryCommitTransactionAsync(CommitPlan plan) =>
        Task.Run(async () =>
        {
            try
            {
                return await store.CommitAsync(plan).ConfigureAwait(false);
            }
            catch (Exception error) when (store.IsTransient(error))
            {
                return false;
            }
        });

    private Task<T> Run<T>(Func<Task<T>> operation) =>
        Task.Run(async () =>
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    return await operation().ConfigureAwait(false);
                }
                catch (Exception error) when (attempt < TransientAttempts && store.IsTransient(error))
                {
                    await Task.Delay(Backoff(attempt)).ConfigureAwait(false);
                }
            }
        });

    private static TimeSpan Backoff(int attempt) =>
        TimeSpan.FromMilliseconds(Random.Shared.Next(1, 4) * Math.Min(1 << Math.Min(attempt, 10), 50));
}
