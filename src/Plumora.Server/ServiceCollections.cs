namespace Plumora.Server;

/// <summary>The collections the service keeps for itself in the store; no phone reads or writes them.</summary>
internal static class ServiceCollections
{
    /// <summary>Registered devices: each one's secret hash and the facts the rules keep about it.</summary>
    public const string Devices = "devices";

    public static bool IsServiceOwn(string collection) => collection == Devices;
}
