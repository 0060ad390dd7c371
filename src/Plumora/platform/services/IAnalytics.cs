namespace Plumora.Platform.Services;

/// <summary>The analytics event logger: events by name, optionally with one integer parameter.</summary>
public interface IAnalytics
{
    void LogEvent(string name);

    void LogEvent(string name, string parameter, int value);
}
