using Microsoft.Extensions.Logging;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Api;

/// <summary>
/// The database over one backend: moves every call onto the thread pool, retries transient failures and
/// conflicts with jittered back-off, runs transactions optimistically, and ends every call within its bound.
/// </summary>
internal sealed class Database(IDocumentStore store, StoreTimeouts timeouts, ILogger log) : IDocumentDatabase
{
    private readonly DamagedDocumentLog _damaged = new(log);
    private readonly List<CollectionListener> _listeners = [];

    public string Description => store.Description;

    /// <summary>The backend, for calls only it can make (the service's own, beyond the store's).</summary>
    internal IDocumentStore Store => store;

    public TimeSpan CallBound => timeouts.CallBound;

    public CollectionReference Collection(string name) => new(this, name);

    public WriteBatch Batch() => new(this);

    public Task<T> RunTransactionAsync<T>(Func<Transaction, Task<T>> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionLoopAsync(body, StartCall());
    }

    public Task<T> RunTransactionAsync<T>(TimeSpan bound, Func<Transaction, Task<T>> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionLoopAsync(body, CallDeadline.Start(TimeSpan.FromTicks(Math.Min(bound.Ticks, timeouts.CallBound.Ticks))));
    }

    public Task RunTransactionAsync(Func<Transaction, Task> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransactionLoopAsync<bool>(async transaction =>
        {
            await body(transaction);
            return true;
        }, StartCall());
    }

    // Closing the last SQLite connection checkpoints the WAL: file I/O, so not on the caller's thread either.
    public async ValueTask DisposeAsync()
    {
        CollectionListener[] listeners;
        lock (_listeners)
        {
            listeners = [.. _listeners];
        }
        foreach (var listener in listeners)
        {
            listener.Stop();
        }
        await Task.Run(() => store.DisposeAsync().AsTask()).ConfigureAwait(false);
    }

    internal CollectionListener Listen(CollectionReference collection, Action<IReadOnlyList<FeedChange>> onChanges, string? documentId = null)
    {
        var listener = new CollectionListener(store.OpenFeed(collection, documentId), collection, onChanges, _damaged.Skipped, _damaged.Warning);
        lock (_listeners)
        {
            _listeners.RemoveAll(other => other.IsStopped);
            _listeners.Add(listener);
        }
        return listener;
    }

    internal Task<DocumentSnapshot> GetAsync(DocumentReference document) => GetAsync(document, StartCall());

    internal Task<DocumentSnapshot> GetAsync(DocumentReference document, CallDeadline deadline) =>
        ReadAsync("The read", () => store.GetAsync(document), deadline);

    internal Task<DocumentSnapshot> GetFieldsAsync(DocumentReference document, IReadOnlyCollection<string> fields, CallDeadline deadline) =>
        ReadAsync("The read", () => store.GetFieldsAsync(document, fields), deadline);

    internal Task<QuerySnapshot> ListAsync(CollectionReference collection)
    {
        return ReadAsync("The read", async () => new QuerySnapshot(await store.ListAsync(collection, _damaged.Skipped).ConfigureAwait(false)), StartCall());
    }

    // A query names what it looks for (an account, say): a damaged document it finds is an error, not skipped,
    // so the caller never takes it for missing and makes another.
    internal Task<QuerySnapshot> WhereEqualToAsync(CollectionReference collection, string field, object? value)
    {
        return ReadAsync("The query", async () =>
        {
            var candidates = value is string text
                ? await store.FindTextAsync(collection, field, text).ConfigureAwait(false)
                : await store.ListAsync(collection, _damaged.Skipped).ConfigureAwait(false);
            candidates.RemoveAll(document =>
                !document.Data.TryGetValue(field, out var stored) || !ValueEquality.Equal(stored, value));
            return new QuerySnapshot(candidates);
        }, StartCall());
    }

    // A page shown on a screen: a damaged document in it is left out, like in a list of the collection.
    internal Task<QuerySnapshot> QueryAsync(OrderedRead read)
    {
        return ReadAsync("The query", async () => QuerySnapshot.InOrder(await store.QueryOrderedAsync(read, _damaged.Skipped).ConfigureAwait(false)), StartCall());
    }

    internal async Task CommitAsync(IReadOnlyList<WriteOperation> writes)
    {
        if (writes.Count == 0)
        {
            return;
        }
        var deadline = StartCall();
        var plan = new CommitPlan(writes);
        // A batch reads nothing it could see change; it only conflicts when another writer creates one of
        // its documents at the same moment, and the next try finds that document.
        for (var attempt = 1; ; attempt++)
        {
            var (committed, failure) = await TryCommitAsync("The batch", plan, deadline).ConfigureAwait(false);
            if (committed)
            {
                return;
            }
            await PauseAsync("The batch", failure, attempt, deadline).ConfigureAwait(false);
        }
    }

    private CallDeadline StartCall() => CallDeadline.Start(timeouts.CallBound);

    // The body is app code: it runs, and its awaits resume, on the caller's context. Only the reads and the
    // commit go to the pool, and no lock is held while the body runs.
    private async Task<T> RunTransactionLoopAsync<T>(Func<Transaction, Task<T>> body, CallDeadline deadline)
    {
        for (var attempt = 1; ; attempt++)
        {
            var transaction = new Transaction(this, deadline);
            var result = await body(transaction);
            var plan = transaction.Close();
            if (!plan.HasWrites)
            {
                return result;
            }
            var (committed, failure) = await TryCommitAsync("The transaction", plan, deadline);
            if (committed)
            {
                return result;
            }
            await PauseAsync(failure == null ? "The transaction (the documents it read kept changing)" : "The transaction",
                failure, attempt, deadline);
        }
    }

    /// <summary>One commit attempt: committed, or not with the transient failure that stopped it (none: a conflict).</summary>
    private async Task<(bool Committed, Exception? Failure)> TryCommitAsync(string what, CommitPlan plan, CallDeadline deadline)
    {
        var abandoned = new CancellationTokenSource();
        var attempt = Task.Run(() => store.CommitAsync(plan, abandoned.Token));
        if (!await deadline.WaitAsync(attempt).ConfigureAwait(false))
        {
            // An attempt still on its way (a slow connect, a lock) must not commit after the caller was told it may not have.
            await abandoned.CancelAsync().ConfigureAwait(false);
            _ = attempt.ContinueWith(_ => abandoned.Dispose(), TaskScheduler.Default);
            throw new CommitInDoubtException(
                $"{what} was still being committed when its {deadline.Bound.TotalSeconds:0.##} s ran out; it may land later");
        }
        abandoned.Dispose();
        try
        {
            return (await attempt.ConfigureAwait(false), null);
        }
        catch (Exception error) when (store.IsTransient(error))
        {
            return (false, error);
        }
    }

    private async Task<T> ReadAsync<T>(string what, Func<Task<T>> read, CallDeadline deadline)
    {
        for (var attempt = 1; ; attempt++)
        {
            var reading = Task.Run(read);
            if (!await deadline.WaitAsync(reading).ConfigureAwait(false))
            {
                throw deadline.Expired(what);
            }
            try
            {
                return await reading.ConfigureAwait(false);
            }
            catch (Exception error) when (store.IsTransient(error))
            {
                var pause = Backoff(attempt);
                if (!deadline.Allows(pause))
                {
                    throw deadline.Expired(what, error);
                }
                await Task.Delay(pause).ConfigureAwait(false);
            }
        }
    }

    // The next commit attempt must fit before the deadline: one cut off there would leave its outcome unknown.
    private async Task PauseAsync(string what, Exception? failure, int attempt, CallDeadline deadline)
    {
        var pause = Backoff(attempt);
        if (!deadline.Allows(pause + store.AttemptLimit))
        {
            throw deadline.Expired(what, failure);
        }
        await Task.Delay(pause).ConfigureAwait(false);
    }

    // Jittered, so phones that collided once spread out instead of colliding again in step.
    private static TimeSpan Backoff(int attempt) =>
        TimeSpan.FromMilliseconds(Random.Shared.Next(1, 4) * Math.Min(1 << Math.Min(attempt, 10), 50));
}
