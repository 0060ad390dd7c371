using System.Text.Json;

namespace Plumora.Platform.Device;

/// <summary>
/// Preferences kept as one JSON object in a file. Every change replaces the file atomically
/// (a temporary file, then a rename), so a crash never leaves half a file behind.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly string _path;
    private readonly Dictionary<string, string> _values;

    public FilePreferences(string path, AppLog? log = null)
    {
        _path = path;
        _values = Read(path, log);
    }

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public void SetString(string key, string value)
    {
        _values[key] = value;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        var temporary = _path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(_values));
        File.Move(temporary, _path, overwrite: true);
    }

    private static Dictionary<string, string> Read(string path, AppLog? log)
    {
        if (!File.Exists(path)) return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new Dictionary<string, string>();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // A damaged file must not keep the app from starting; the next write replaces it.
            log?.Line($"Preferences file {path} is unreadable and was ignored: {e.Message}");
            return new Dictionary<string, string>();
        }
    }
}
