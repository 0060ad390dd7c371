using System.Collections.Concurrent;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;

namespace Plumora.Tests.DocDb;

/// <summary>A listener started on a UI-like thread, recording each delivery and whether it came on that thread.</summary>
internal sealed class FeedRecorder : IAsyncDisposable
{
    private readonly SingleThreadContext _ui = new();
    private readonly BlockingCollection<IReadOnlyList<FeedChange>> _deliveries = [];
    private CollectionListener _listener = null!;

    private FeedRecorder()
    {
    }

    public bool AllOnUiThread { get; private set; } = true;

    public FeedState State => _listener.State;

    public long RowsRead => _listener.RowsRead;

    public static Task<FeedRecorder> StartAsync(CollectionReference collection) => StartAsync(collection.Listen);

    /// <summary>A listener of one document.</summary>
    public static Task<FeedRecorder> StartAsync(DocumentReference document) => StartAsync(document.Listen);

    private static async Task<FeedRecorder> StartAsync(Func<Action<IReadOnlyList<FeedChange>>, CollectionListener> listen)
    {
        var recorder = new FeedRecorder();
        recorder._listener = await recorder._ui.RunAsync(() => Task.FromResult(listen(changes =>
        {
            recorder.AllOnUiThread &= recorder._ui.IsCurrent;
            recorder._deliveries.Add(changes);
        })));
        return recorder;
    }

    /// <summary>The next delivery, or a failure when none comes in time.</summary>
    public IReadOnlyList<FeedChange> Next(TimeSpan? within = null)
    {
        Assert.True(_deliveries.TryTake(out var changes, within ?? TimeSpan.FromSeconds(10)), "No delivery came.");
        return changes!;
    }

    /// <summary>The next delivery, or null when none comes within <paramref name="wait"/>.</summary>
    public IReadOnlyList<FeedChange>? TryNext(TimeSpan wait) => _deliveries.TryTake(out var changes, wait) ? changes : null;

    /// <summary>Deliveries until the changes cover <paramref name="count"/> documents.</summary>
    public List<FeedChange> NextChanges(int count)
    {
        var changes = new List<FeedChange>();
        while (changes.Count < count)
        {
            changes.AddRange(Next());
        }
        return changes;
    }

    public bool NothingMoreWithin(TimeSpan wait) => !_deliveries.TryTake(out _, wait);

    public Task StopAsync() => _ui.RunAsync(() =>
    {
        _listener.Stop();
        return Task.FromResult(true);
    });

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _ui.Dispose();
    }
}
