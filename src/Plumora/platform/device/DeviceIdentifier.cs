using Plumora.Exchange.LocalData;

namespace Plumora.Platform.Device;

/// <summary>A stable identifier per installation (per profile): made once, then kept in the preferences.</summary>
public static class DeviceIdentifier
{
    public const string PreferencesKey = "plumora.deviceIdentifier";

    public static string LoadOrCreate(IPreferences preferences)
    {
        var stored = preferences.GetString(PreferencesKey);
        if (stored is { Length: 32 } && stored.All(Uri.IsHexDigit)) return stored;
        var created = Guid.NewGuid().ToString("N");
        preferences.SetString(PreferencesKey, created);
        return created;
    }
}
