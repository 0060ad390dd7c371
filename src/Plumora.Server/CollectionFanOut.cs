using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Wire;

namespace Plumora.Server;

/// <summary>
/// The one database listener this process holds for a collection: each read becomes one frame, encoded once and
/// handed to every phone following the collection. While changes keep coming, reads are paced, so that a frame
/// carries every change of its interval. When no read has gone out for a second, an empty frame with the last
/// floor tells the phones that the line is alive. A phone that follows one document gets that document's rows
/// alone, in frames of the same reads.
/// </summary>
internal sealed partial class CollectionFanOut : IAsyncDisposable
{
    // Frames a phone may fall behind by before it is cut off; it then reconnects and catches up from the database.
    private const int Backlog = 256;
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1);

    // Each frame is written to, decoded and applied by every phone that follows the collection, so reading at each
    // commit's notification costs a frame per commit and phone. This is the least time between two reads that found
    // changes: it adds at most as much to a change's arrival, a tenth of the second a change may take to reach a
    // phone; 250 ms added about 100 ms to the median arrival and gained no credits.
    internal static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(100);

    private readonly IChangeFeed _feed;
    private readonly string _collection;
    private readonly Func<List<FeedRow>, List<FeedRow>> _shown;
    private readonly ILogger _log;
    private readonly ServiceStats _stats;
    private readonly TimeProvider _clock;
    // Each phone's channel, with the one document it follows (none: the whole collection).
    private readonly Dictionary<Channel<byte[]>, string?> _phones = [];
    private readonly TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Task _heartbeat;
    private long _lastFloor;
    private DateTime _lastPublished = DateTime.UtcNow;
    private DateTimeOffset _lastFound = DateTimeOffset.MinValue;

    /// <param name="shown">What phones are shown of the rows read: encoded once, the same frame goes to every phone.</param>
    /// <param name="clock">Times the pace between reads.</param>
    public CollectionFanOut(IChangeFeed feed, string collection, Func<List<FeedRow>, List<FeedRow>> shown, ILogger log, ServiceStats stats, TimeProvider clock)
    {
        _feed = feed;
        _collection = collection;
        _shown = shown;
        _log = log;
        _stats = stats;
        _clock = clock;
        _loop = Task.Run(RunAsync);
        _heartbeat = Task.Run(BeatAsync);
    }

    /// <summary>
    /// Frames of every read that starts after this call. Returns once the listener has made its first load:
    /// a change committed after that is in one of those frames, so a catch-up read made after this call misses nothing.
    /// </summary>
    public async Task<ChannelReader<byte[]>> SubscribeAsync(string? document, CancellationToken abandoned)
    {
        await _loaded.Task.WaitAsync(abandoned).ConfigureAwait(false);
        var phone = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Backlog) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        lock (_phones)
        {
            ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
            _phones.Add(phone, document);
        }
        return phone.Reader;
    }

    public void Unsubscribe(ChannelReader<byte[]> frames)
    {
        lock (_phones)
        {
            foreach (var phone in _phones.Keys.Where(phone => phone.Reader == frames).ToList())
            {
                _phones.Remove(phone);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
        await _heartbeat.ConfigureAwait(false);
        // A phone still waiting for the first load is let go too.
        _loaded.TrySetCanceled();
        lock (_phones)
        {
            foreach (var phone in _phones.Keys)
            {
                phone.Writer.TryComplete();
            }
            _phones.Clear();
        }
        await _feed.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        for (var failures = 0; !_stop.IsCancellationRequested;)
        {
            try
            {
                if (!_loaded.Task.IsCompleted)
                {
                    // Only the position matters here: each phone reads its own first load.
                    await _feed.LoadAsync(_ => { }, _stop.Token).ConfigureAwait(false);
                    Interlocked.Exchange(ref _lastFloor, _feed.Floor);
                    _loaded.TrySetResult();
                }
                else
                {
                    await _feed.WaitAsync(_stop.Token).ConfigureAwait(false);
                    var told = _clock.GetTimestamp();
                    await PaceAsync().ConfigureAwait(false);
                    var started = _clock.GetUtcNow();
                    var rows = await _feed.ReadChangesAsync(_stop.Token).ConfigureAwait(false);
                    if (rows.Count > 0)
                    {
                        _lastFound = started;
                    }
                    Publish(rows, _feed.Floor);
                    if (rows.Count > 0)
                    {
                        _stats.FeedLag(_clock.GetElapsedTime(told));
                    }
                }
                failures = 0;
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                if (failures++ == 0)
                {
                    // The type only: a database error's text may name the server and its user.
                    LostDatabase(_collection, error.GetType().Name);
                }
                await _feed.DropConnectionAsync().ConfigureAwait(false);
                try
                {
                    await Task.Delay(ReconnectPause.After(failures), _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Holds a read back until the pace has passed since the last one that found changes; a quiet feed reads at once.</summary>
    private async Task PaceAsync()
    {
        var wait = _lastFound - _clock.GetUtcNow() + Pace;
        if (wait > TimeSpan.Zero)
        {
            await Task.Delay(wait, _clock, _stop.Token).ConfigureAwait(false);
        }
    }

    private async Task BeatAsync()
    {
        using var timer = new PeriodicTimer(Heartbeat);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                if (_loaded.Task.IsCompletedSuccessfully && DateTime.UtcNow - _lastPublished >= Heartbeat)
                {
                    Publish([], Interlocked.Read(ref _lastFloor));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Publish(List<FeedRow> rows, long floor)
    {
        lock (_phones)
        {
            // Under the lock, so that a heartbeat never carries a floor below one already sent.
            floor = Math.Max(floor, _lastFloor);
            _lastFloor = floor;
            _lastPublished = DateTime.UtcNow;
            var shown = rows.Count == 0 ? rows : _shown(rows);
            var frames = new FramesOfRead(shown, floor);
            foreach (var (phone, document) in _phones.Where(phone => !phone.Key.Writer.TryWrite(frames.For(phone.Value))).ToList())
            {
                phone.Writer.TryComplete(new FeedBacklogException());
                _phones.Remove(phone);
            }
        }
    }

    /// <summary>One read's frames, each encoded once: the whole read, and the rows of each document followed alone.</summary>
    private sealed class FramesOfRead(List<FeedRow> rows, long floor)
    {
        private readonly Dictionary<string, byte[]> _ofDocument = new(StringComparer.Ordinal);
        private readonly HashSet<string> _documents = rows.Select(row => row.Id).ToHashSet(StringComparer.Ordinal);
        private byte[]? _whole;
        private byte[]? _none;

        public byte[] For(string? document)
        {
            if (document == null) return _whole ??= FeedWire.Frame(rows, floor, caughtUp: false);
            if (!_documents.Contains(document)) return _none ??= FeedWire.Frame([], floor, caughtUp: false);
            if (!_ofDocument.TryGetValue(document, out var frame))
            {
                _ofDocument[document] = frame = FeedWire.Frame(rows.Where(row => row.Id == document).ToList(), floor, caughtUp: false);
            }
            return frame;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The feed of {Collection} lost the database and keeps trying: {Error}")]
    private partial void LostDatabase(string collection, string error);
}
