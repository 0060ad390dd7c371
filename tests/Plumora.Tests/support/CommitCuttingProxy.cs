using System.Net;
using System.Net.Sockets;

namespace Plumora.Tests.Support;

/// <summary>
/// A loopback TCP relay in front of PostgreSQL that, once armed, cuts the connection sending the next COMMIT:
/// either after the server has committed it, so that only its answer is lost, or before the server sees it.
/// The client cannot tell the two apart: both leave its commit in doubt.
/// </summary>
public sealed class CommitCuttingProxy : IDisposable
{
    // The simple-query message a client sends to commit: 'Q', its length (11), "COMMIT" and its terminator.
    private static readonly byte[] CommitMessage = [(byte)'Q', 0, 0, 0, 11, .. "COMMIT"u8, 0];

    // How the store begins its reads (a page of an ordered query, a feed's first load); its commits begin plainly.
    private static readonly byte[] ReadOnlyBegin = "REPEATABLE READ"u8.ToArray();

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
        await Relay(link, link.Client.GetStream(), link.Upstream.GetStream(), buffer, read =>
        {
            if (_dark)
            {
                link.Cut(ref _cuts);
                return false;
            }
            var chunk = buffer.AsSpan(0, read);
            link.Reading |= chunk.IndexOf(ReadOnlyBegin) >= 0;
            if (chunk.IndexOf(CommitMessage) < 0)
            {
                return true;
            }
            var reading = link.Reading;
            link.Reading = false;
            if (Volatile.Read(ref _armed) == Unarmed || (_thenDark && reading))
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

    private sealed class Link(TcpClient client, TcpClient upstream)
    {
        public TcpClient Client { get; } = client;

        public TcpClient Upstream { get; } = upstream;

        public volatile bool AwaitingCommitAnswer;

        // The transaction under way is one of the store's reads.
        public bool Reading;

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
