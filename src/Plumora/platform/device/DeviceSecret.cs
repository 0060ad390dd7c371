using System.Security.Cryptography;
using Plumora.Exchange.LocalData;

namespace Plumora.Platform.Device;

/// <summary>
/// The secret that proves to the service that a call comes from this installation: made once, kept beside the
/// device identifier. Losing it (a reinstalled app) makes the phone a new device.
/// </summary>
public static class DeviceSecret
{
    public const string PreferencesKey = "plumora.deviceSecret";

    public static string LoadOrCreate(IPreferences preferences)
    {
        var stored = preferences.GetString(PreferencesKey);
        if (stored is { Length: 64 } && stored.All(Uri.IsHexDigit)) return stored;
        var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        preferences.SetString(PreferencesKey, created);
        return created;
    }
}
