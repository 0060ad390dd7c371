namespace Plumora.Server;

/// <summary>The collections the service keeps for itself in the store; no phone reads or writes them.</summary>
internal static class ServiceCollections
{
    /// <summary>Registered devices: each one's secret hash and the facts the rules keep about it (<see cref="DeviceFacts"/>).</summary>
    public const string Devices = "devices";

    /// <summary>What may happen only once, one document each, made with it: a credit of an item to a device, a receipt, a name's done list.</summary>
    public const string Once = "once";

    /// <summary>The service's own settings shared by its processes: the key of the orderer tags.</summary>
    public const string Service = "service";

    public static bool IsServiceOwn(string collection) => collection is Devices or Once or Service;
}
