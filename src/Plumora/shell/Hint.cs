using Plumora.DocDb.Errors;
using Plumora.Platform;

namespace Plumora.Shell;

/// <summary>The one way to show a short message to the user.</summary>
public static class Hint
{
    /// <summary>What the user is told when the store could not be reached for an action they took.</summary>
    public const string CONNECTION_PROBLEM = "Something went wrong, please check your internet connection!";

    /// <summary>What the user is told when the store was reached and its rules did not allow the action.</summary>
    public const string REFUSED = "The Plumora service did not allow this.";

    /// <summary>The hint for an action that failed: a refusal is no connection problem.</summary>
    public static string ForFailure(Exception error) => error is StoreRefusedException ? REFUSED : CONNECTION_PROBLEM;

    public static void ShowHint(string message)
    {
        var environment = AppEnvironment.Current;
        environment.Toasts?.Show(message);
        environment.Log.Line(message);
    }
}
