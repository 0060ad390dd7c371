using Plumora.Platform;

namespace Plumora.Shell;

/// <summary>The one way to show a short message to the user.</summary>
public static class Hint
{
    public static void ShowHint(string message)
    {
        var environment = AppEnvironment.Current;
        environment.Toasts?.Show(message);
        environment.Log.Line(message);
    }
}
