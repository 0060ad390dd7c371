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
    /// <param name="storeUrl">Where the store is.</param>
    /// <param name="timeouts">How long calls may wait; <see cref="StoreTimeouts.Default"/> unless a test needs shorter.</param>
    public static Task<IDocumentDatabase> OpenAsync(string storeUrl, StoreTimeouts? timeouts = null) =>
        OpenAsync(storeUrl, null, timeouts);

    /// <param name="storeUrl">Where the store is.</param>
    /// <param name="device">The device's preferences: its identity towards the service.</param>
    /// <param name="timeouts">How long calls may wait; <see cref="StoreTimeouts.Default"/> unless a test needs shorter.</param>
    public static Task<IDocumentDatabase> OpenAsync(string storeUrl, IPreferences? device, StoreTimeouts? timeouts = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storeUrl);
        var limits = timeouts ?? StoreTimeouts.Default;
        var remote = StoreUrl.IsRemote(storeUrl, out var endpoint, out var fingerprint);
        var attempt = remote ? limits.ServiceCallTimeout : (limits.SqliteBusyTimeout > limits.PostgresCommandTimeout ? limits.SqliteBusyTimeout : limits.PostgresCommandTimeout);
        if (limits.CallBound <= attempt)
        {
            throw new ArgumentException("A call's bound has to leave room for at least one attempt.", nameof(timeouts));
        }
        if (remote && device == null)
        {
            throw new ArgumentException("A service store needs the device's preferences for its identity.", nameof(device));
        }
        return Task.Run(async () =>
        {
            IDocumentStore store = remote
                ? await RemoteDocumentStore.OpenAsync(endpoint, fingerprint, DeviceIdentifier.LoadOrCreate(device!), DeviceSecret.LoadOrCreate(device!), limits).ConfigureAwait(false)
                : StoreUrl.IsSqlite(storeUrl, out var path)
                    ? await SqliteDocumentStore.OpenAsync(path, limits).ConfigureAwait(false)
                    : await PostgresDocumentStore.OpenAsync(StoreUrl.ToPostgres(storeUrl), limits).ConfigureAwait(false);
            if (store.UnreadableOldDocuments > 0)
            {
                DamagedDocumentLog.Write(null,
                    $"{store.UnreadableOldDocuments} stored documents of the earlier layout cannot be read; they are kept, untouched, in documents_v1.");
            }
            return (IDocumentDatabase)new Database(store, limits);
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
