using Microsoft.Extensions.Logging;
using Plumora.Exchange;

namespace Plumora.Platform;

/// <summary>
/// The app's log: plain and warning lines, to standard error and a file, and kept for a look back. As a logger
/// it writes a warning as a warning line and anything else (an unhandled error among them) as a plain line.
/// Disposing it closes the file; lines written after that still reach standard error and the look back.
/// </summary>
public sealed class AppLog : ILogger, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;
    private readonly bool _toStandardError;

    public AppLog(string? filePath = null, bool toStandardError = true)
    {
        _toStandardError = toStandardError;
        if (filePath == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate) return _entries.ToArray();
        }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);

    public void Line(string text) => Write(new LogEntry(text, false));

    public void Warning(string text) => Write(new LogEntry(text, true));

    /// <summary>An error nobody handled: where it happened, then the exception.</summary>
    public void Exception(string where, Exception error) => this.Unhandled(where, error);

    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var text = formatter(state, exception);
        if (exception != null) text += ": " + exception;
        Write(new LogEntry(text, logLevel == LogLevel.Warning));
    }

    bool ILogger.IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    IDisposable? ILogger.BeginScope<TState>(TState state) => null;

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > 5000) _entries.RemoveRange(0, 1000);
            if (_toStandardError) Console.Error.WriteLine(entry.Text);
            _file?.WriteLine(entry.Text);
        }
    }
}
