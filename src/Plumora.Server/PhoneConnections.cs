using Microsoft.Extensions.Logging;

namespace Plumora.Server;

/// <summary>
/// Which devices hold a connection to this process: a phone is connected from its first call on a connection until
/// its last connection closes (HTTP/2 carries all its calls and feeds on one).
/// </summary>
internal sealed partial class PhoneConnections(ILogger<PhoneConnections> log)
{
    private readonly Dictionary<string, string> _deviceOfConnection = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _connectionsOfDevice = new(StringComparer.Ordinal);

    public int Phones
    {
        get
        {
            lock (_deviceOfConnection) return _connectionsOfDevice.Count;
        }
    }

    public void Called(string connection, string device, string address)
    {
        lock (_deviceOfConnection)
        {
            if (!_deviceOfConnection.TryAdd(connection, device)) return;
            var count = _connectionsOfDevice.GetValueOrDefault(device) + 1;
            _connectionsOfDevice[device] = count;
            if (count > 1) return;
        }
        Connected(device, address);
    }

    public void Closed(string connection)
    {
        string? device;
        lock (_deviceOfConnection)
        {
            if (!_deviceOfConnection.Remove(connection, out device)) return;
            var count = _connectionsOfDevice[device] - 1;
            if (count > 0)
            {
                _connectionsOfDevice[device] = count;
                return;
            }
            _connectionsOfDevice.Remove(device);
        }
        Disconnected(device);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Phone {Device} connected from {Address}")]
    private partial void Connected(string device, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Phone {Device} disconnected")]
    private partial void Disconnected(string device);
}
