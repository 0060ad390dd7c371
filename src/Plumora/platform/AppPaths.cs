using Plumora.Exchange;

namespace Plumora.Platform;

/// <summary>Per-user folders: configuration (preferences per profile) and data (store, logs, analytics).</summary>
public static class AppPaths
{
    public static string ConfigFolder => UserFolders.Config;

    public static string DataFolder => UserFolders.Data;

    /// <summary>
    /// The profile name goes into the path as given, so check it with IsValidProfile beforehand.
    /// </summary>
    public static string PreferencesFile(string profile) => Path.Combine(ConfigFolder, "profiles", profile + ".json");

    public static string ProfileLockFile(string profile) => Path.Combine(ConfigFolder, "profiles", profile + ".lock");

    public static string LogFile(string profile) => Path.Combine(DataFolder, "logs", profile + ".log");

    public static string AnalyticsFile(string profile) => Path.Combine(DataFolder, "analytics", profile + ".jsonl");

    /// <summary>A profile name is a file name: letters, digits, dot, dash and underscore only.</summary>
    public static bool IsValidProfile(string profile) =>
        profile.Length is > 0 and <= 64 && profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && profile[0] != '.';
}
