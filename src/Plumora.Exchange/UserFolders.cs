namespace Plumora.Exchange;

/// <summary>
/// Per-user folders shared by the app and the service on one machine: configuration ($XDG_CONFIG_HOME/plumora on
/// Linux) and data ($XDG_DATA_HOME/plumora), where the default store lives.
/// </summary>
public static class UserFolders
{
    public static string Config => Path.Combine(BaseFolder("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData), "plumora");

    public static string Data => Path.Combine(BaseFolder("XDG_DATA_HOME", Path.Combine(".local", "share"), Environment.SpecialFolder.LocalApplicationData), "plumora");

    /// <summary>The SQLite file every copy of the app on this machine shares unless told otherwise.</summary>
    public static string DefaultStore => Path.Combine(Data, "store.db");

    /// <summary>
    /// Makes the folder the default store lives in. Only the default store's folder is made: a store path that was
    /// given names a folder that has to be there.
    /// </summary>
    public static void MakeDefaultStoreFolder() => Directory.CreateDirectory(Data);

    private static string BaseFolder(string variable, string homeRelative, Environment.SpecialFolder fallback)
    {
        if (OperatingSystem.IsLinux())
        {
            var set = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(set) && Path.IsPathRooted(set)) return set;
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
        }
        return Environment.GetFolderPath(fallback);
    }
}
