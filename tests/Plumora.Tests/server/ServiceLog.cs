/*
 * Keeps log entries in memory for tests: AddTo registers the object as a provider, its loggers
 * append formatted text to one shared list, and the properties return copies of that list.
 */
using Microsoft.Extensions.Logging;

namespace Plumora.Tests.Server;

/// <summary>The service's log as lines of text, each with its level, as the console would print them.</summary>
internal sealed class ServiceLog : ILoggerProvider
{
    /// <summary>
    /// Serves as its own lock, since service threads append while a test reads; any new access must
    /// take it too.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public string[] Lines
    {
        get
        {
            lock (_lines) return _lines.Select(line => line.Text).ToArray();
        }
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    /// <summary>Lines a reader should look at: warnings and worse.</summary>
    public string[] Warnings
    {
        get
        {
            lock (_lines) return _lines.Where(line => line.Level >= LogLevel.Warning).Select(line => line.Text).ToArray();
        }
    }

    public void AddTo(ILoggingBuilder logging)
    {
        // Lets debug lines through, which the default minimum level would drop.
        logging.SetMinimumLevel(LogLevel.Debug);
        logging.AddProvider(this);
    }

    /// <summary>
    /// The category is ignored, so lines from all loggers stand in one sequence.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>
    /// Clears nothing, so the lines can still be read after the service has stopped.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(ServiceLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (log._lines) log._lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
