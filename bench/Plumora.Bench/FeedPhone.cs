using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;
using Plumora.Platform.Frame;

namespace Plumora.Bench;

/// <summary>
/// One phone's UI thread, paced at 60 frames a second as the app's window is, with its own database object
/// and a listener on each of its collections, started on that thread so that deliveries come back to it.
/// </summary>
public sealed class FeedPhone : IAsyncDisposable
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private readonly IDocumentDatabase _database;
    private readonly Action<string> _arrived;
    private readonly FrameLoop _loop = new(new SystemClock());
    private readonly List<CollectionListener> _listeners = [];
    private readonly Thread _thread;
    private readonly TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _running = true;
    private int _waitingForLoad;

    private FeedPhone(IDocumentDatabase database, Action<string> arrived)
    {
        _database = database;
        _arrived = arrived;
        _thread = new Thread(Run) { IsBackground = true, Name = "phone" };
        _thread.Start();
    }

    /// <param name="arrived">Called on the phone's UI thread with the key of every entry a delivery brings.</param>
    public static async Task<FeedPhone> OpenAsync(string url, Action<string> arrived) =>
        new(await DocumentDatabase.OpenAsync(url), arrived);

    /// <summary>Starts the listeners, on the collections and on the documents (collection and id) given; done when each has delivered its first load.</summary>
    public Task ListenAsync(IReadOnlyList<string> collections, IReadOnlyList<(string Collection, string Id)>? documents = null)
    {
        var followed = collections.Select(name => (Func<Action<IReadOnlyList<FeedChange>>, CollectionListener>)_database.Collection(name).Listen)
            .Concat((documents ?? []).Select(document => (Func<Action<IReadOnlyList<FeedChange>>, CollectionListener>)_database.Collection(document.Collection).Document(document.Id).Listen))
            .ToList();
        _waitingForLoad = followed.Count;
        _loop.Context.Post(_ =>
        {
            foreach (var listen in followed)
            {
                var first = true;
                _listeners.Add(listen(changes =>
                {
                    if (first)
                    {
                        first = false;
                        if (--_waitingForLoad == 0) _loaded.SetResult();
                        return;
                    }
                    Delivered(changes);
                }));
            }
        }, null);
        return _loaded.Task;
    }

    /// <summary>Where a change counts as arrived at the listener; <see cref="PoolPhone"/> takes it at the pools instead.</summary>
    private void Delivered(IReadOnlyList<FeedChange> changes)
    {
        foreach (var change in changes)
        {
            foreach (var key in change.Fields.Keys) _arrived(key);
        }
    }

    private void Run()
    {
        var next = DateTime.UtcNow;
        while (_running)
        {
            _loop.RunFrame();
            next += Frame;
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = DateTime.UtcNow;
        }
    }

    public async ValueTask DisposeAsync()
    {
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.Context.Post(_ =>
        {
            foreach (var listener in _listeners) listener.Stop();
            stopped.SetResult();
        }, null);
        await stopped.Task;
        _running = false;
        _thread.Join();
        await _database.DisposeAsync();
    }
}
