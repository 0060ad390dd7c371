namespace Plumora.Platform;

/// <summary>The log of the app whose UI thread is running.</summary>
public static class Log
{
    public static void Line(string text) => AppEnvironment.Current.Log.Line(text);

    public static void Warning(string text) => AppEnvironment.Current.Log.Warning(text);

    public static void Progress(string text) => AppEnvironment.Current.Log.Progress(text);

    public static void Exception(string where, Exception error) => AppEnvironment.Current.Log.Exception(where, error);
}
