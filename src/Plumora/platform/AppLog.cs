using Microsoft.Extensions.Logging;
using Plumora.Exchange;

namespace Plumora.Platform;

/// <summary>
/// The app's log: plain and warning lines, in full to a file and kept for a look back; to standard error only what
/// needs someone's attention (warnings and errors), or everything when verbose. As a logger it writes a warning as a
/// warning line and anything else (an unhandled error among them) as a plain line. Disposing it closes the file;
/// lines written after that still reach standard error and the look back.
/// </summary>
public sealed class AppLog : ILogger, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;
    private readonly bool _toStandardError;
    private readonly bool _verbose;

    /// <param name="filePath">The log file, appended to; a path that cannot be written leaves the log without a file, and <see cref="Problem"/> says why.</param>
    /// <param name="toStandardError">Whether anything is echoed to standard error.</param>
    /// <param name="verbose">Whether every line is echoed, not only warnings and errors.</param>
    public AppLog(string? filePath = null, bool toStandardError = true, bool verbose = false)
    {
        _toStandardError = toStandardError;
        _verbose = verbose;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"The log can't be written to {filePath}: {FileTrouble.Why(filePath, e)}. This window keeps no log.";
            Warning($"{Problem} ({e.Message})");
        }
    }

    /// <summary>Why the log has no file; null while it writes one (or was given none).</summary>
    public string? Problem { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while other threads keep logging.
            lock (_gate) return _entries.ToArray();
        }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);

    public void Line(string text) => Write(new LogEntry(text, false), echo: false);

    public void Warning(string text) => Write(new LogEntry(text, true), echo: true);

    /// <summary>A warning line that is the app's own account of what it does (a screen change), not a problem: the terminal is spared it.</summary>
    public void Progress(string text) => Write(new LogEntry(text, true), echo: false);

    /// <summary>An error nobody handled: where it happened, then the exception.</summary>
    public void Exception(string where, Exception error) => this.Unhandled(where, error);

    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var text = formatter(state, exception);
        if (exception != null) text += ": " + exception;
        Write(new LogEntry(text, logLevel == LogLevel.Warning), echo: logLevel >= LogLevel.Warning);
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

    private void Write(LogEntry entry, bool echo)
    {
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > 5000) _entries.RemoveRange(0, 1000);
            if (_toStandardError && (echo || _verbose)) Console.Error.WriteLine(entry.Text);
            try
            {
                _file?.WriteLine(entry.Text);
            }
            catch (IOException e)
            {
                // A full disk must not take the app down with it; the terminal hears of it once.
                _file = null;
                if (_toStandardError) Console.Error.WriteLine($"The log file can no longer be written ({e.Message}); the log goes on without it.");
            }
        }
    }
}
