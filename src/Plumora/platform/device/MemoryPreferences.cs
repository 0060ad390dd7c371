/*
 * Keeps preferences in a dictionary only, so they are lost with the object.
 */
using Plumora.Exchange.LocalData;

namespace Plumora.Platform.Device;

public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new();

    /// <summary>
    /// Null for a key never set, which makes DeviceIdentifier create one.
    /// </summary>
    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public void SetString(string key, string value) => _values[key] = value;
}
