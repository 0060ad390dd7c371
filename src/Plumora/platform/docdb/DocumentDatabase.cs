namespace Plumora.Platform.DocDb;

/// <summary>Opens the document database a store URL names.</summary>
public static class DocumentDatabase
{
    /// <summary>
    /// "sqlite:PATH" opens (or creates, with its folder) a SQLite file; anything else is a PostgreSQL connection
    /// string, in keyword form ("Host=...;Username=...;Password=...;Database=...") or as a postgres:// URL.
    /// </summary>
    public static Task<IDocumentDatabase> OpenAsync(string storeUrl)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storeUrl);
        return Task.Run(async () =>
        {
            IDocumentStore store = StoreUrl.IsSqlite(storeUrl, out var path)
                ? await SqliteDocumentStore.OpenAsync(path).ConfigureAwait(false)
                : await PostgresDocumentStore.OpenAsync(StoreUrl.ToPostgres(storeUrl)).ConfigureAwait(false);
            return (IDocumentDatabase)new Database(store);
        });
    }

    /// <summary>The per-user SQLite file: $XDG_DATA_HOME (or ~/.local/share)/plumora/store.db, or the platform's data folder.</summary>
    public static string DefaultSqlitePath()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string folder;
        if (OperatingSystem.IsWindows())
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Plumora");
        }
        else if (OperatingSystem.IsMacOS())
        {
            folder = Path.Combine(home, "Library", "Application Support", "Plumora");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var data = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
            folder = Path.Combine(data, "plumora");
        }
        return Path.Combine(folder, "store.db");
    }

    /// <summary>The store URL with any password replaced by "***", for logs and messages.</summary>
    public static string Redact(string storeUrl)
    {
        ArgumentNullException.ThrowIfNull(storeUrl);
        return StoreUrl.Redact(storeUrl);
    }
}
