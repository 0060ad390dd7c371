using System.Text.Json;
using Plumora.Exchange.LocalData;

namespace Plumora.Platform.Device;

/// <summary>
/// Preferences kept as one JSON object in a file. Every change replaces the file atomically
/// (a temporary file, then a rename), so a crash never leaves half a file behind. When the path holds
/// something that is not a usable file, the preferences live in memory only and what is there stays untouched.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly string _path;
    private readonly AppLog? _log;
    private readonly Dictionary<string, string> _values;
    private bool _inMemoryOnly;

    public FilePreferences(string path, AppLog? log = null)
    {
        _path = path;
        _log = log;
        _values = Read();
    }

    /// <summary>Said once, in plain words with the path, when the file cannot be read or written.</summary>
    public event Action<string>? ProblemFound;

    /// <summary>Why the preferences are kept in memory only; null while the file works.</summary>
    public string? Problem { get; private set; }

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public void SetString(string key, string value)
    {
        _values[key] = value;
        if (_inMemoryOnly) return;
        var temporary = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            File.WriteAllText(temporary, JsonSerializer.Serialize(_values));
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"Your settings cannot be saved to {_path} ({e.Message}); this window keeps them until it closes.");
        }
    }

    private Dictionary<string, string> Read()
    {
        var found = new FileInfo(_path);
        if (Directory.Exists(_path))
        {
            KeepInMemory($"Your settings file {_path} is a folder; this window keeps its settings until it closes and leaves the folder as it is.");
            return new Dictionary<string, string>();
        }
        if (found.LinkTarget != null && !found.Exists)
        {
            KeepInMemory($"Your settings file {_path} links to {found.LinkTarget}, which does not exist; this window keeps its settings until it closes.");
            return new Dictionary<string, string>();
        }
        if (!found.Exists) return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path)) ?? new Dictionary<string, string>();
        }
        catch (JsonException e)
        {
            // A damaged file must not keep the app from starting; the next write replaces it.
            _log?.Line($"Preferences file {_path} is unreadable and was ignored: {e.Message}");
            return new Dictionary<string, string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"Your settings file {_path} cannot be read ({e.Message}); this window keeps its settings until it closes.");
            return new Dictionary<string, string>();
        }
    }

    private void KeepInMemory(string problem)
    {
        _inMemoryOnly = true;
        Problem = problem;
        _log?.Line(problem);
        ProblemFound?.Invoke(problem);
    }
}
