using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plumora.Tests.Support;

/// <summary>
/// A loopback TCP relay in front of PostgreSQL that, once armed, cuts the connection sending the next COMMIT:
/// either after the server has committed it, so that only its answer is lost, or before the server sees it.
/// The client cannot tell the two apart: both leave its commit in doubt. A COMMIT is found as a simple query
/// or in the extended protocol (a Bind of a statement parsed as COMMIT, named or not, perhaps long before).
/// </summary>
public sealed class CommitCuttingProxy : IDisposable
{
    private const int Unarmed = 0;
    private const int AfterCommit = 1;
    private const int BeforeCommit = 2;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private int _armed;
    private volatile bool _everyCommit;
    private volatile bool _thenDark;
    private volatile bool _dark;
    private int _cuts;

    public CommitCuttingProxy(IPEndPoint target)
    {
        _target = target;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>How many connections were cut so far.</summary>
    public int Cuts => Volatile.Read(ref _cuts);

    /// <summary>The next COMMIT reaches the server and lands; its connection is cut before the answer gets back.</summary>
    public void CutAfterNextCommit() => Volatile.Write(ref _armed, AfterCommit);

    /// <summary>The next COMMIT never reaches the server, which rolls its transaction back.</summary>
    public void CutBeforeNextCommit() => Volatile.Write(ref _armed, BeforeCommit);

    /// <summary>
    /// The next COMMIT of a transaction that is not one of the store's reads lands with its answer lost, and
    /// from then on every connection is cut until <see cref="StopCutting"/>: a commit that landed while every
    /// look at it failed.
    /// </summary>
    public void CutAfterNextWriteThenEverything()
    {
        _thenDark = true;
        CutAfterNextCommit();
    }

    /// <summary>No COMMIT reaches the server until <see cref="StopCutting"/>.</summary>
    public void CutBeforeEveryCommit()
    {
        _everyCommit = true;
        CutBeforeNextCommit();
    }

    public void StopCutting()
    {
        (_everyCommit, _thenDark, _dark) = (false, false, false);
        Volatile.Write(ref _armed, Unarmed);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var client in _open)
            {
                client.Dispose();
            }
            _open.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var upstream = new TcpClient();
            lock (_open)
            {
                _open.Add(client);
                _open.Add(upstream);
            }
            try
            {
                await upstream.ConnectAsync(_target, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                client.Dispose();
                continue;
            }
            var link = new Link(client, upstream);
            _ = RelayRequestsAsync(link);
            _ = RelayAnswersAsync(link);
        }
    }

    private async Task RelayRequestsAsync(Link link)
    {
        var buffer = new byte[16384];
        var messages = new FrontendMessages();
        await Relay(link, link.Client.GetStream(), link.Upstream.GetStream(), buffer, read =>
        {
            if (_dark)
            {
                link.Cut(ref _cuts);
                return false;
            }
            // Every chunk is parsed, armed or not: a statement parsed now may be bound to commit later.
            if (!messages.TakeIn(buffer.AsSpan(0, read), out var reading) || Volatile.Read(ref _armed) == Unarmed || (_thenDark && reading))
            {
                return true;
            }
            var cut = _everyCommit ? Volatile.Read(ref _armed) : Interlocked.Exchange(ref _armed, Unarmed);
            if (cut == BeforeCommit)
            {
                link.Cut(ref _cuts);
                return false;
            }
            link.AwaitingCommitAnswer = cut == AfterCommit;
            return true;
        });
    }

    private Task RelayAnswersAsync(Link link) =>
        Relay(link, link.Upstream.GetStream(), link.Client.GetStream(), new byte[16384], _ =>
        {
            if (!link.AwaitingCommitAnswer)
            {
                return true;
            }
            // The server answered: the commit is in. The answer is the one thing the client does not get.
            _dark |= _thenDark;
            link.Cut(ref _cuts);
            return false;
        });

    /// <param name="pass">Whether the chunk just read goes on; false ends the relay.</param>
    private async Task Relay(Link link, NetworkStream from, NetworkStream to, byte[] buffer, Func<int, bool> pass)
    {
        try
        {
            while (true)
            {
                var read = await from.ReadAsync(buffer, _stop.Token);
                if (read == 0)
                {
                    to.Socket.Shutdown(SocketShutdown.Send);
                    return;
                }
                if (!pass(read))
                {
                    return;
                }
                await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            link.Close();
        }
    }

    /// <summary>
    /// Reads a client's messages across chunks: the untyped start-up messages, then typed ones. Remembers the
    /// text of each statement parsed, so a Bind of a statement prepared as COMMIT is known for one, and whether
    /// the transaction under way began as one of the store's reads.
    /// </summary>
    private sealed class FrontendMessages
    {
        private const int SslRequest = 80877103;
        private const int GssEncryptionRequest = 80877104;

        private readonly List<byte> _pending = [];
        private readonly Dictionary<string, string> _statements = new(StringComparer.Ordinal);
        private bool _started;
        private bool _reading;

        /// <returns>Whether the chunk completes a message that commits.</returns>
        /// <param name="reading">Of a commit: whether its transaction was one of the store's reads.</param>
        public bool TakeIn(ReadOnlySpan<byte> chunk, out bool reading)
        {
            reading = false;
            _pending.AddRange(chunk.ToArray());
            var commits = false;
            var offset = 0;
            var bytes = _pending.ToArray();
            while (true)
            {
                var typed = _started ? 1 : 0;
                if (bytes.Length - offset < typed + 4) break;
                var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset + typed));
                if (bytes.Length - offset < typed + length) break;
                var body = bytes.AsSpan(offset + typed + 4, length - 4);
                if (!_started)
                {
                    var code = BinaryPrimitives.ReadInt32BigEndian(body);
                    _started = code is not (SslRequest or GssEncryptionRequest);
                }
                else if (Commits((char)bytes[offset], body))
                {
                    (commits, reading, _reading) = (true, _reading, false);
                }
                offset += typed + length;
            }
            _pending.RemoveRange(0, offset);
            return commits;
        }

        private bool Commits(char type, ReadOnlySpan<byte> body)
        {
            switch (type)
            {
                case 'Q':
                    return IsCommit(Seen(Text(body, out _)));
                case 'P':
                    var name = Text(body, out var read);
                    _statements[name] = Seen(Text(body[read..], out _));
                    return false;
                case 'B':
                    Text(body, out var portal);
                    return _statements.TryGetValue(Text(body[portal..], out _), out var statement) && IsCommit(statement);
                default:
                    return false;
            }
        }

        // How the store begins its reads (a page of an ordered query, a feed's first load); its commits begin plainly.
        private string Seen(string statement)
        {
            _reading |= statement.Contains("REPEATABLE READ", StringComparison.OrdinalIgnoreCase);
            return statement;
        }

        private static bool IsCommit(string statement) => statement.Trim().Equals("COMMIT", StringComparison.OrdinalIgnoreCase);

        private static string Text(ReadOnlySpan<byte> from, out int read)
        {
            var end = from.IndexOf((byte)0);
            read = end + 1;
            return Encoding.UTF8.GetString(from[..end]);
        }
    }

    private sealed class Link(TcpClient client, TcpClient upstream)
    {
        public TcpClient Client { get; } = client;

        public TcpClient Upstream { get; } = upstream;

        public volatile bool AwaitingCommitAnswer;

        public void Cut(ref int cuts)
        {
            Interlocked.Increment(ref cuts);
            Close();
        }

        public void Close()
        {
            Client.Dispose();
            Upstream.Dispose();
        }
    }
}
