using Plumora.Platform.Device;

namespace Plumora.Platform.DocDb;

/// <summary>Opens the document database a store URL names.</summary>
public static class DocumentDatabase
{
    /// <summary>
    /// "sqlite:PATH" opens (or creates, with its folder) a SQLite file; anything else is a PostgreSQL connection
    /// string, in keyword form ("Host=...;Username=...;Password=...;Database=...") or as a postgres:// URL;
    /// "https://HOST:PORT#sha256=FINGERPRINT" reaches the store through the Plumora service as the device
    /// whose identifier and secret <paramref name="device"/> keeps (both made on first use).
    /// </summary>
    public static Task<IDocumentDatabase> OpenAsync(string storeUrl, IPreferences? device = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storeUrl);
        var remote = StoreUrl.IsRemote(storeUrl, out var endpoint, out var fingerprint);
        if (remote && device == null)
        {
            throw new ArgumentException("A service store needs the device's preferences for its identity.", nameof(device));
        }
        return Task.Run(async () =>
        {
            IDocumentStore store = remote
                ? await RemoteDocumentStore.OpenAsync(endpoint, fingerprint, DeviceIdentifier.LoadOrCreate(device!), DeviceSecret.LoadOrCreate(device!)).ConfigureAwait(false)
                : StoreUrl.IsSqlite(storeUrl, out var path)
                    ? await SqliteDocumentStore.OpenAsync(path).ConfigureAwait(false)
                    : await PostgresDocumentStore.OpenAsync(StoreUrl.ToPostgres(storeUrl)).ConfigureAwait(false);
            return (IDocumentDatabase)new Database(store);
        });
    }

    /// <summary>The per-user SQLite file: store.db in the app's data folder ($XDG_DATA_HOME/plumora on Linux).</summary>
    public static string DefaultSqlitePath() => Path.Combine(AppPaths.DataFolder, "store.db");

    /// <summary>The store URL with any password replaced by "***", for logs and messages.</summary>
    public static string Redact(string storeUrl)
    {
        ArgumentNullException.ThrowIfNull(storeUrl);
        return StoreUrl.Redact(storeUrl);
    }
}
