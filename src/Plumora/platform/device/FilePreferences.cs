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
    private const string Kept = "This window keeps them until it closes.";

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
            var why = Directory.Exists(temporary) ? $"{temporary} is a folder" : FileTrouble.Why(_path, e);
            KeepInMemory($"Your settings can't be saved to {_path}: {why}. {Kept}", e);
        }
    }

    private Dictionary<string, string> Read()
    {
        var found = new FileInfo(_path);
        if (Directory.Exists(_path) || FileTrouble.LinksNowhere(_path))
        {
            KeepInMemory($"Your settings can't be read from {_path}: {FileTrouble.Why(_path)}. {Kept}");
            return new Dictionary<string, string>();
        }
        if (!found.Exists) return new Dictionary<string, string>();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path)) ?? new Dictionary<string, string>();
        }
        catch (JsonException e)
        {
            // A damaged file must not keep the app from starting, nor be lost: the next write replaces it, so a copy stays.
            KeepDamagedCopy(e);
            return new Dictionary<string, string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"Your settings can't be read from {_path}: {FileTrouble.Why(_path, e)}. {Kept}", e);
            return new Dictionary<string, string>();
        }
    }

    private void KeepDamagedCopy(JsonException error)
    {
        var copy = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Copy(_path, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"Your settings file {_path} is damaged, and no copy of it can be kept. {Kept}", e);
            return;
        }
        Problem = $"Your settings file {_path} was damaged; it is kept as {copy}, and new settings are saved in its place.";
        _log?.Warning($"{Problem} ({error.Message})");
        ProblemFound?.Invoke(Problem);
    }

    private void KeepInMemory(string problem, Exception? error = null)
    {
        _inMemoryOnly = true;
        Problem = problem;
        _log?.Warning(error == null ? problem : $"{problem} ({error.Message})");
        ProblemFound?.Invoke(problem);
    }
}
