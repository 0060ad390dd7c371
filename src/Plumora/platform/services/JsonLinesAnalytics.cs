using System.Text.Json;

namespace Plumora.Platform.Services;

/// <summary>
/// Analytics events as JSON lines in a file of the data folder, and as log lines. A file that cannot be written
/// leaves the events in the log only, and what is at its path untouched.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    private readonly AppLog _log;
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();
    private string? _path;

    public JsonLinesAnalytics(string? path, AppLog log, Func<DateTime> now)
    {
        _path = path;
        _log = log;
        _now = now;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Opened once now, so a file that cannot take events is told at start, not at the first event.
            File.AppendAllText(path, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp(e);
        }
    }

    /// <summary>Said once, when the file turns out not to be writable.</summary>
    public event Action<string>? ProblemFound;

    /// <summary>Why events go to the log only; null while the file works (or there is none).</summary>
    public string? Problem { get; private set; }

    public void LogEvent(string name) => Write(name, null, 0);

    public void LogEvent(string name, string parameter, int value) => Write(name, parameter, value);

    private void Write(string name, string? parameter, int value)
    {
        var record = new Dictionary<string, object> { ["time"] = _now().ToString("O"), ["event"] = name };
        if (parameter != null) record[parameter] = value;
        var line = JsonSerializer.Serialize(record);
        _log.Line("Analytics event: " + (parameter == null ? name : $"{name} {parameter}={value}"));
        lock (_gate)
        {
            if (_path == null) return;
            try
            {
                File.AppendAllText(_path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GiveUp(e);
            }
        }
    }

    private void GiveUp(Exception error)
    {
        Problem = $"Analytics events can't be written to {_path}: {FileTrouble.Why(_path!, error)}. They go to the log only.";
        _path = null;
        _log.Warning($"{Problem} ({error.Message})");
        ProblemFound?.Invoke(Problem);
    }
}
