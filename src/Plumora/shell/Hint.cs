using Plumora.Platform;

namespace Plumora.Shell;

/// <summary>The one way to show a short message to the user.</summary>
public static class Hint
{
    /// <summary>What the user is told when the store could not be reached for an action they took.</summary>
    public const string CONNECTION_PROBLEM = "Something went wrong, please check your internet connection!";

    public static void ShowHint(string message)
    {
        var environment = AppEnvironment.Current;
        environment.Toasts?.Show(message);
        environment.Log.Line(message);
    }
}
