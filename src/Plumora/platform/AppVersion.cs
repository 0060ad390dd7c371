using System.Reflection;

namespace Plumora.Platform;

/// <summary>The app's version as the build stamped it: the release number and, when built from git, its commit.</summary>
public static class AppVersion
{
    /// <summary>"0.1.0", or "0.1.0 (1a2b3c4)" when the build knew its commit.</summary>
    public static string Shown { get; } = Describe(
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown");

    internal static string Describe(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return informational;
        var commit = informational[(plus + 1)..];
        return $"{informational[..plus]} ({commit[..Math.Min(7, commit.Length)]})";
    }
}
