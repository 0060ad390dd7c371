/*
 * Turns each event into one JSON object with its time and name, plus the parameter under its own
 * name when there is one. Both LogEvent overloads go through Write, which always writes a log line
 * and appends to the file only when a path was given.
 */
using System.Text.Json;

namespace Plumora.Platform.Services;

/// <summary>Analytics events as JSON lines in a file of the data folder, and as log lines.</summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    private readonly string? _path;
    private readonly AppLog _log;
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();

    public JsonLinesAnalytics(string? path, AppLog log, Func<DateTime> now)
    {
        _path = path;
        _log = log;
        _now = now;
        // Made absolute first, so that a bare file name also yields a folder to create.
        if (path != null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public void LogEvent(string name) => Write(name, null, 0);

    public void LogEvent(string name, string parameter, int value) => Write(name, parameter, value);

    private void Write(string name, string? parameter, int value)
    {
        var record = new Dictionary<string, object> { ["time"] = _now().ToString("O"), ["event"] = name };
        if (parameter != null) record[parameter] = value;
        var line = JsonSerializer.Serialize(record);
        _log.Line("Analytics event: " + (parameter == null ? name : $"{name} {parameter}={value}"));
        if (_path == null) return;
        // The lock keeps events logged from several threads from opening the file at once.
        lock (_gate) File.AppendAllText(_path, line + "\n");
    }
}
