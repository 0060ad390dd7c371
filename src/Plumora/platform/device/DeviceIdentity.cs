using Plumora.DocDb.Remote;
using Plumora.Exchange.LocalData;

namespace Plumora.Platform.Device;

/// <summary>Who this phone is towards the service, from its preferences: identifier and secret, each made on first use.</summary>
public static class DeviceIdentity
{
    public static Func<DeviceCredentials> Of(IPreferences preferences) =>
        () => new DeviceCredentials(DeviceIdentifier.LoadOrCreate(preferences), DeviceSecret.LoadOrCreate(preferences));
}
