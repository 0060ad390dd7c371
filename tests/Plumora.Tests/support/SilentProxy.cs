using System.Net;
using System.Net.Sockets;

namespace Plumora.Tests.Support;

/// <summary>
/// A loopback TCP relay in front of a server. Silenced, it keeps accepting and keeps every connection open
/// but passes nothing on, as a server that hangs or a network that swallows packets would.
/// </summary>
public sealed class SilentProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint? _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private volatile bool _silent;

    /// <param name="target">The server to relay to; none makes a server that never answers at all.</param>
    public SilentProxy(IPEndPoint? target = null)
    {
        _target = target;
        _silent = target == null;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>From now on nothing passes, on open connections or new ones.</summary>
    public void Silence() => _silent = true;

    /// <summary>Drops every connection (as the silent server's end finally giving up) and relays again.</summary>
    public void Resume()
    {
        _silent = false;
        CloseAll();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        CloseAll();
    }

    private void CloseAll()
    {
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
            Track(client);
            if (_silent || _target == null)
            {
                _ = DiscardAsync(client.GetStream());
                continue;
            }
            var upstream = new TcpClient();
            Track(upstream);
            try
            {
                await upstream.ConnectAsync(_target, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                client.Dispose();
                continue;
            }
            _ = RelayAsync(client.GetStream(), upstream.GetStream());
            _ = RelayAsync(upstream.GetStream(), client.GetStream());
        }
    }

    private void Track(TcpClient client)
    {
        lock (_open)
        {
            _open.Add(client);
        }
    }

    private async Task RelayAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16384];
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
                if (!_silent)
                {
                    await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task DiscardAsync(NetworkStream stream)
    {
        var buffer = new byte[4096];
        try
        {
            while (await stream.ReadAsync(buffer, _stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }
}
