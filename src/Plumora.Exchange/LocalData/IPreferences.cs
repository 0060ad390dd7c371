namespace Plumora.Exchange.LocalData;

/// <summary>The phone's key-value preferences store.</summary>
public interface IPreferences
{
    string? GetString(string key);

    void SetString(string key, string value);
}
