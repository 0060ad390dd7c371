using Microsoft.Extensions.Logging;

namespace Plumora.Exchange;

/// <summary>The log's two kinds of line, written as they stand: braces in them are text, not a template.</summary>
public static class LogLines
{
    public static void Line(this ILogger log, string text) => log.Log(LogLevel.Information, default, text, null, Format);

    public static void Warning(this ILogger log, string text) => log.Log(LogLevel.Warning, default, text, null, Format);

    /// <summary>An error nobody handled: where it happened, then the exception.</summary>
    public static void Unhandled(this ILogger log, string where, Exception error) =>
        log.Log(LogLevel.Error, default, $"Unhandled error in {where}: {error}", null, Format);

    /// <summary>
    /// Lets work run on without being awaited; an error it ends with goes to the log under
    /// <paramref name="name"/> instead of vanishing.
    /// </summary>
    public static async void Forget(this Task task, ILogger log, string name)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            log.Unhandled(name, e);
        }
    }

    private static string Format(string text, Exception? _) => text;
}
