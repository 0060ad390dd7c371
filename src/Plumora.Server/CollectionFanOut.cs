using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Wire;

namespace Plumora.Server;

/// <summary>
/// The one database listener this process holds for a collection: each read is sorted once by who is shown what
/// of it (<see cref="FeedAudience"/>) and handed to the streams of the phones it has rows for, each of which sends
/// its phone what is its to see; a phone's stream is not woken by another phone's changes. While changes keep
/// coming, reads are paced, so that a frame carries every change of its interval. A heartbeat with the last floor
/// goes to every phone every few seconds, for those shown nothing meanwhile.
/// </summary>
internal sealed partial class CollectionFanOut : IAsyncDisposable
{
    // Frames a phone may fall behind by before it is cut off; it then reconnects and catches up from the database.
    private const int Backlog = 256;

    // A phone takes a feed that sent nothing for 10 s for dead; three beats fit in that. Each beat is a frame to
    // every phone shown nothing meanwhile, a cost a phone and beat however few credits there are.
    internal static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(3);

    // Each frame is written to, decoded and applied by every phone that follows the collection, so reading at each
    // commit's notification costs a frame per commit and phone. This is the least time between two reads that found
    // changes: it adds at most as much to a change's arrival, a tenth of the second a change may take to reach a
    // phone; 250 ms added about 100 ms to the median arrival and gained no credits.
    internal static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(100);

    private readonly IChangeFeed _feed;
    private readonly string _collection;
    private readonly FeedAudience _audience;
    private readonly Func<List<FeedRow>, List<FeedRow>> _shown;
    private readonly ILogger _log;
    private readonly ServiceStats _stats;
    private readonly TimeProvider _clock;
    private readonly Dictionary<ChannelReader<FanOutItem>, Subscriber> _phones = [];
    private readonly TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Task _heartbeat;
    private long _lastFloor;
    private DateTimeOffset _lastFound = DateTimeOffset.MinValue;

    /// <param name="audience">Who is shown which rows of a read.</param>
    /// <param name="shown">The rows as phones are shown them (tags for device ids), applied once a read.</param>
    /// <param name="clock">Times the pace between reads.</param>
    public CollectionFanOut(IChangeFeed feed, string collection, FeedAudience audience, Func<List<FeedRow>, List<FeedRow>> shown, ILogger log, ServiceStats stats,
        TimeProvider clock)
    {
        _feed = feed;
        _collection = collection;
        _audience = audience;
        _shown = shown;
        _log = log;
        _stats = stats;
        _clock = clock;
        _loop = Task.Run(RunAsync);
        _heartbeat = Task.Run(BeatAsync);
    }

    public FeedAudience Audience => _audience;

    /// <summary>
    /// Every read that starts after this call. Returns once the listener has made its first load: a change
    /// committed after that is in one of those reads, so a catch-up read made after this call misses nothing.
    /// </summary>
    public async Task<ChannelReader<FanOutItem>> SubscribeAsync(PhoneView view, CancellationToken abandoned)
    {
        await _loaded.Task.WaitAsync(abandoned).ConfigureAwait(false);
        var frames = Channel.CreateBounded<FanOutItem>(new BoundedChannelOptions(Backlog) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        lock (_phones)
        {
            ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
            _phones.Add(frames.Reader, new Subscriber(view, frames.Writer));
        }
        return frames.Reader;
    }

    public void Unsubscribe(ChannelReader<FanOutItem> frames)
    {
        lock (_phones)
        {
            _phones.Remove(frames);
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
            foreach (var phone in _phones.Values)
            {
                phone.Frames.TryComplete();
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
                    // Each phone reads its own first load; the audience may need to know what the book held.
                    var documents = await _feed.LoadAsync(_ => { }, _stop.Token).ConfigureAwait(false);
                    _audience.Loaded(documents, _feed.Floor);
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
                    Publish(rows, _feed.Floor, beat: false);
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
                if (_loaded.Task.IsCompletedSuccessfully)
                {
                    Publish([], Interlocked.Read(ref _lastFloor), beat: true);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <param name="beat">A heartbeat, which goes to every phone; a read goes to the phones it has rows for.</param>
    private void Publish(List<FeedRow> rows, long floor, bool beat)
    {
        var sorted = SortedRows.None;
        if (rows.Count > 0)
        {
            sorted = _audience.Sort(rows, after: null).Masked(_shown);
            _audience.Learn(rows, floor);
        }
        lock (_phones)
        {
            // Under the lock, so that a heartbeat never carries a floor below one already sent.
            floor = Math.Max(floor, _lastFloor);
            _lastFloor = floor;
            var item = new FanOutItem(sorted, floor);
            List<ChannelReader<FanOutItem>>? behind = null;
            foreach (var (reader, phone) in _phones)
            {
                if ((beat || phone.View.Takes(sorted)) && !phone.Frames.TryWrite(item)) (behind ??= []).Add(reader);
            }
            foreach (var reader in behind ?? [])
            {
                _phones.Remove(reader, out var phone);
                phone!.Frames.TryComplete(new FeedBacklogException());
            }
        }
    }

    private sealed record Subscriber(PhoneView View, ChannelWriter<FanOutItem> Frames);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The feed of {Collection} lost the database and keeps trying: {Error}")]
    private partial void LostDatabase(string collection, string error);
}
