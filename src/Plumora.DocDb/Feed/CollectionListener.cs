using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;

namespace Plumora.DocDb.Feed;

/// <summary>
/// Follows one collection: first hands over its current documents, then every committed change, on the
/// synchronization context it was started on (the UI thread). When the store cannot be reached it says so
/// and goes on from the same position once it is back.
/// </summary>
public sealed class CollectionListener : IDisposable
{

    private readonly IChangeFeed _feed;
    private readonly FeedChanges _changes;
    private readonly Action<IReadOnlyList<FeedChange>> _onChanges;
    private readonly SynchronizationContext? _context;
    private readonly Action<DocumentDecodeException> _skip;
    private readonly Action<string> _warn;
    private readonly string _collection;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private volatile bool _stopped;
    private long _rowsRead;
    private long _bytesRead;

    internal CollectionListener(IChangeFeed feed, CollectionReference collection, Action<IReadOnlyList<FeedChange>> onChanges,
        Action<DocumentDecodeException> skip, Action<string> warn)
    {
        _warn = warn;
        _collection = collection.Name;
        _feed = feed;
        _onChanges = onChanges;
        _skip = skip;
        _changes = new FeedChanges(collection.Name, skip);
        _context = SynchronizationContext.Current;
        _loop = Task.Run(RunAsync);
    }

    public FeedState State { get; private set; } = FeedState.Live;

    /// <summary>Raised, like the changes, on the context the listener was started on.</summary>
    public event Action<FeedState>? StateChanged;

    /// <summary>No delivery follows this call, not even one already on its way to the UI thread.</summary>
    public void Stop()
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        _stop.Cancel();
        _ = _loop.ContinueWith(async _ =>
        {
            await _feed.DisposeAsync().ConfigureAwait(false);
            _stop.Dispose();
        }, TaskScheduler.Default);
    }

    /// <summary>The same as <see cref="Stop"/>.</summary>
    public void Dispose() => Stop();

    internal bool IsStopped => _stopped;

    /// <summary>Stored rows the listener was handed: its first load's fields, then each changed row.</summary>
    internal long RowsRead => Interlocked.Read(ref _rowsRead);

    /// <summary>Bytes of stored values in the changed rows the listener was handed since its first load (for measurements).</summary>
    internal long BytesRead => Interlocked.Read(ref _bytesRead);

    private async Task RunAsync()
    {
        var loaded = false;
        for (var failures = 0; !_stopped;)
        {
            try
            {
                if (!loaded)
                {
                    var documents = await _feed.LoadAsync(_skip, _stop.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _rowsRead, documents.Sum(document => Math.Max(1, document.Data.Count)));
                    Deliver(_changes.Load(documents), evenEmpty: true);
                    loaded = true;
                }
                else
                {
                    await _feed.WaitAsync(_stop.Token).ConfigureAwait(false);
                    var rows = await _feed.ReadChangesAsync(_stop.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _rowsRead, rows.Count);
                    Interlocked.Add(ref _bytesRead, rows.Sum(row => (long)(row.Value?.Length ?? 0)));
                    Deliver(_changes.Apply(rows), evenEmpty: false);
                }
                failures = 0;
                Report(FeedState.Live);
            }
            catch (OperationCanceledException) when (_stopped)
            {
                return;
            }
            catch (StoreRefusedException refused)
            {
                // Asking again would be refused again: the phone goes on without this feed.
                _warn($"The store does not let this phone follow {_collection}: {refused.Rule}");
                return;
            }
            catch (Exception error) when (!_stopped)
            {
                if (failures++ == 0)
                {
                    _warn($"The change feed lost the store and keeps trying: {error.Message}");
                }
                Report(FeedState.Reconnecting);
                await _feed.DropConnectionAsync().ConfigureAwait(false);
                var pause = ReconnectPause.After(failures);
                try
                {
                    await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private void Deliver(List<FeedChange> changes, bool evenEmpty)
    {
        if (changes.Count > 0 || evenEmpty)
        {
            OnContext(() => _onChanges(changes));
        }
    }

    private void Report(FeedState state)
    {
        if (State == state)
        {
            return;
        }
        State = state;
        OnContext(() => StateChanged?.Invoke(state));
    }

    private void OnContext(Action action)
    {
        if (_context == null)
        {
            if (!_stopped)
            {
                action();
            }
            return;
        }
        _context.Post(_ =>
        {
            if (!_stopped)
            {
                action();
            }
        }, null);
    }
}
