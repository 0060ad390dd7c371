/*
 * Turns the service's streamed lines into snapshots and change rows for one collection or one
 * document. Whichever of LoadAsync, WaitAsync and ReadChangesAsync finds no connection opens one,
 * asking for changes after the current floor. Its pump parses lines into a channel in the
 * background, from which the load and the change reads pass frames through the shared _position. A
 * connection that ended or fell silent stays in place until DropConnectionAsync removes it, and
 * only then does the next call reconnect.
 */
using System.Text;
using System.Threading.Channels;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.DocDb.Wire;

namespace Plumora.DocDb.Remote;

/// <summary>
/// A phone's feed through the service: one streamed response per connection, read line by line in the
/// background. Each (re)connection asks for the changes after the phone's floor; what it already has is dropped
/// by its <see cref="FeedPosition"/>. A feed of one document asks for that document's rows alone.
/// </summary>
internal sealed class RemoteChangeFeed(Func<byte[], CancellationToken, Task<Stream>> listen, CollectionReference collection, string? documentId = null) : IChangeFeed
{
    // The service sends a line at least every 3 s; this long without one, the connection is taken for dead.
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(10);

    private FeedPosition _position = new();
    private Connection? _connection;

    public long Floor => _position.Floor;

    public void StartAfter(long version) => throw new NotSupportedException("A phone's feed starts with its first load.");

    public async Task<List<DocumentSnapshot>> LoadAsync(Action<DocumentDecodeException> skip, CancellationToken stop)
    {
        // The position is reset before connecting because the request carries its floor: with the
        // old floor a second load would bring only later changes, not the whole collection.
        await DropConnectionAsync().ConfigureAwait(false);
        _position = new FeedPosition();
        var connection = await ConnectAsync(stop).ConfigureAwait(false);
        var frame = await connection.Frames.ReadAsync(stop).ConfigureAwait(false);
        var rows = _position.Accept(frame);
        // A snapshot's version is the highest among its document's rows: rows at versions 4, 9 and
        // 7 give 9.
        var versions = rows.GroupBy(row => row.Id, StringComparer.Ordinal).ToDictionary(group => group.Key, group => group.Max(row => row.Version), StringComparer.Ordinal);
        return new FeedChanges(collection.Name, skip).Apply(rows)
            .Select(change => new DocumentSnapshot(collection.Document(change.Id), (FieldMap)change.Fields, versions[change.Id]))
            .ToList();
    }

    public async Task WaitAsync(CancellationToken stop)
    {
        var connection = await ConnectAsync(stop).ConfigureAwait(false);
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // A wait that sees no line for this long finds the connection gone.
        wait.CancelAfter(Silence);
        try
        {
            // A pump that failed surfaces here with its own error; false means the stream ended
            // normally and no frame is left.
            if (!await connection.Frames.WaitToReadAsync(wait.Token).ConfigureAwait(false))
            {
                await connection.Frames.Completion.ConfigureAwait(false);
                throw new IOException("The store service ended the feed.");
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            // A line that came in just as the timer fired leaves LastLine recent, so the wait
            // returns normally and the frame is left for ReadChangesAsync.
            if (DateTime.UtcNow - connection.LastLine > Silence)
            {
                throw new IOException("The store service's feed went silent.");
            }
        }
    }

    public async Task<List<FeedRow>> ReadChangesAsync(CancellationToken stop)
    {
        var connection = await ConnectAsync(stop).ConfigureAwait(false);
        var rows = new List<FeedRow>();
        while (connection.Frames.TryRead(out var frame))
        {
            rows.AddRange(_position.Accept(frame));
        }
        // Completion finishes only once the channel is empty, so rows received before the end are
        // returned first, and a later call that finds nothing reports the end.
        if (rows.Count == 0 && connection.Frames.Completion.IsCompleted)
        {
            await connection.Frames.Completion.ConfigureAwait(false);
            throw new IOException("The store service ended the feed.");
        }
        return rows;
    }

    public async ValueTask DropConnectionAsync()
    {
        // _position survives, so the next connection resumes at its floor instead of loading
        // again.
        if (_connection != null)
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
            _connection = null;
        }
    }

    public ValueTask DisposeAsync() => DropConnectionAsync();

    private async Task<Connection> ConnectAsync(CancellationToken stop)
    {
        if (_connection != null)
        {
            return _connection;
        }
        var stream = await listen(FeedWire.ListenRequest(collection.Name, _position.Floor, documentId), stop).ConfigureAwait(false);
        return _connection = new Connection(stream);
    }

    /// <summary>One streamed response, its lines turned into frames as they come.</summary>
    private sealed class Connection : IAsyncDisposable
    {
        private readonly Stream _stream;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Unbounded, so the pump's TryWrite never has to wait or drop a frame; SingleReader holds
        /// only while the feed's methods are not called concurrently.
        /// </summary>
        private readonly Channel<FeedFrame> _frames = Channel.CreateUnbounded<FeedFrame>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        private readonly Task _pump;

        public Connection(Stream stream)
        {
            _stream = stream;
            _pump = Task.Run(PumpAsync);
        }

        public ChannelReader<FeedFrame> Frames => _frames.Reader;

        public DateTime LastLine { get; private set; } = DateTime.UtcNow;

        public async ValueTask DisposeAsync()
        {
            // Cancelling and closing the stream ends a pending read; _stop is disposed last
            // because the pump uses its token until it returns.
            _stop.Cancel();
            await _stream.DisposeAsync().ConfigureAwait(false);
            await _pump.ConfigureAwait(false);
            _stop.Dispose();
        }

        private async Task PumpAsync()
        {
            try
            {
                using var reader = new StreamReader(_stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, leaveOpen: true);
                while (await reader.ReadLineAsync(_stop.Token).ConfigureAwait(false) is { } line)
                {
                    LastLine = DateTime.UtcNow;
                    _frames.Writer.TryWrite(FeedWire.ReadFrame(line));
                }
                _frames.Writer.TryComplete();
            }
            catch (Exception error)
            {
                // The error reaches the reader through the channel, so awaiting _pump in
                // DisposeAsync does not throw it.
                _frames.Writer.TryComplete(error);
            }
        }
    }
}
