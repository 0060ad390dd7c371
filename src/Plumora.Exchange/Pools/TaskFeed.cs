using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Pools;

/// <summary>
/// Keeps one pool current with its collection while the user is signed in. The listener's first delivery is
/// the pool's read, so the collection is read once; each later delivery is applied to the pool as it comes.
/// </summary>
internal sealed class TaskFeed<T> where T : class
{
    private readonly TaskPool<T> _pool;
    private readonly TaskDocumentFields _fields = new(StoreLayout.MAX_DOCUMENT_SIZE);

    // Deliveries that came while the first read was still being converted, applied once the pool holds it.
    private readonly List<IReadOnlyList<FeedChange>> _waiting = new();
    private CollectionListener? _listener;
    private CollectionReference? _collection;
    private TaskCompletionSource<IReadOnlyList<FeedChange>>? _first;
    private Task<IReadOnlyList<TaskDocument>>? _firstDelivery;
    private bool _live;

    private readonly Func<IDocumentDatabase> _store;

    public TaskFeed(TaskPool<T> pool, Func<IDocumentDatabase> store)
    {
        _pool = pool;
        _store = store;
    }

    /// <summary>Changes applied to the pool, on the UI thread.</summary>
    public event Action<IReadOnlyList<FeedChange>>? Changed;

    /// <summary>An entry joined the pool.</summary>
    public event Action? Joined;

    public event Action? StateChanged;

    public bool IsReconnecting => _listener?.State == FeedState.Reconnecting;

    /// <summary>The fields of every task document as far as the feed has brought them; null while nothing is followed.</summary>
    public TaskDocumentFields? Documents => _listener != null && _first == null ? _fields : null;

    /// <summary>The pool's entries: those it keeps current, else the first delivery of the listener.</summary>
    public Task<IReadOnlyList<TaskPool<T>.Entry>> Read() => _pool.HasRead ? _pool.Read() : Entries();

    /// <summary>
    /// The documents of the listener's first delivery, the listener started now when none runs. The pool is
    /// built from the same delivery when it next loads.
    /// </summary>
    public Task<IReadOnlyList<TaskDocument>> FirstDelivery() => _firstDelivery ??= Start();

    public async Task Load(Task<IReadOnlyList<TaskPool<T>.Entry>> reading)
    {
        await _pool.Load(reading);
        // The pool holds what it needs of the delivery now; the documents themselves may go.
        if (_pool.HasRead) _firstDelivery = null;
        if (_listener == null || _live) return;
        _live = true;
        foreach (var changes in _waiting) Apply(changes);
        _waiting.Clear();
    }

    /// <summary>No change reaches the pool after this; the next read starts over.</summary>
    public void Stop()
    {
        if (_listener == null) return;
        var wasReconnecting = IsReconnecting;
        _listener.Stop();
        // A load still waiting for the first delivery gets none now: it ends instead of waiting for ever.
        _first?.TrySetCanceled();
        (_listener, _first, _firstDelivery, _live) = (null, null, null, false);
        _waiting.Clear();
        _fields.Clear();
        _pool.Forget();
        if (wasReconnecting) StateChanged?.Invoke();
    }

    private async Task<IReadOnlyList<TaskPool<T>.Entry>> Entries() =>
        await PoolEntries.ReadAsync(await FirstDelivery(), _pool.Kind);

    private async Task<IReadOnlyList<TaskDocument>> Start()
    {
        Stop();
        var database = _store();
        _collection = TaskDocuments.Collection(database, _pool.Kind);
        var first = _first = new TaskCompletionSource<IReadOnlyList<FeedChange>>();
        _listener = _collection.Listen(OnChanges);
        _listener.StateChanged += _ => StateChanged?.Invoke();
        // The listener retries a store it cannot reach; the sign-in waits for its first delivery as long as for a plain read.
        if (await Task.WhenAny(first.Task, Task.Delay(database.CallBound)) != first.Task)
        {
            if (ReferenceEquals(_first, first)) Stop();
            throw new IOException($"The {_pool.Kind.Collection} could not be read in {database.CallBound.TotalSeconds:0.##} s: the store is out of reach");
        }
        var collection = _collection;
        return (await first.Task).Select(document => new TaskDocument(collection.Document(document.Id), document.Fields)).ToList();
    }

    private void OnChanges(IReadOnlyList<FeedChange> changes)
    {
        if (_first is { } first)
        {
            _fields.Load(changes);
            // Held no longer than it is awaited: the delivery holds every document of the collection.
            _first = null;
            first.SetResult(changes);
            return;
        }
        _fields.Apply(changes);
        if (_live) Apply(changes);
        else _waiting.Add(changes);
    }

    private void Apply(IReadOnlyList<FeedChange> changes)
    {
        var joined = false;
        foreach (var change in changes) joined |= _pool.Apply(change, _collection!.Document(change.Id));
        Changed?.Invoke(changes);
        if (joined) Joined?.Invoke();
    }
}
