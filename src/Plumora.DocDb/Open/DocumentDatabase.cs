using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Postgres;
using Plumora.DocDb.Remote;
using Plumora.DocDb.Sqlite;

namespace Plumora.DocDb.Open;

/// <summary>Opens the document database a store URL names.</summary>
public static class DocumentDatabase
{
    /// <summary>
    /// "sqlite:PATH" opens (or creates) a SQLite file; anything else is a PostgreSQL connection
    /// string, in keyword form ("Host=...;Username=...;Password=...;Database=...") or as a postgres:// URL;
    /// "https://HOST:PORT#sha256=FINGERPRINT" reaches the store through the Plumora service as the device
    /// <paramref name="device"/> names (asked for only then).
    /// </summary>
    /// <param name="storeUrl">Where the store is.</param>
    /// <param name="device">The device's identity towards the service.</param>
    /// <param name="timeouts">How long calls may wait; <see cref="StoreTimeouts.Default"/> unless a test needs shorter.</param>
    /// <param name="log">Where skipped documents and the store's warnings are told; nowhere when none.</param>
    public static Task<IDocumentDatabase> OpenAsync(string storeUrl, Func<DeviceCredentials>? device = null, StoreTimeouts? timeouts = null, ILogger? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storeUrl);
        var limits = timeouts ?? StoreTimeouts.Default;
        var logger = log ?? NullLogger.Instance;
        var remote = StoreUrl.IsRemote(storeUrl, out var endpoint, out var fingerprint);
        var attempt = remote ? limits.ServiceCallTimeout : (limits.SqliteBusyTimeout > limits.PostgresCommandTimeout ? limits.SqliteBusyTimeout : limits.PostgresCommandTimeout);
        if (limits.CallBound <= attempt)
        {
            throw new ArgumentException("A call's bound has to leave room for at least one attempt.", nameof(timeouts));
        }
        if (remote && device == null)
        {
            throw new ArgumentException("A service store needs the device's identity.", nameof(device));
        }
        return Task.Run(async () =>
        {
            IDocumentStore store;
            if (remote)
            {
                var credentials = device!();
                store = await RemoteDocumentStore.OpenAsync(endpoint, fingerprint, credentials.DeviceId, credentials.Secret, limits).ConfigureAwait(false);
            }
            else
            {
                store = StoreUrl.IsSqlite(storeUrl, out var path)
                    ? await SqliteDocumentStore.OpenAsync(path, limits).ConfigureAwait(false)
                    : await PostgresDocumentStore.OpenAsync(StoreUrl.ToPostgres(storeUrl), limits).ConfigureAwait(false);
            }
            if (store.UnreadableOldDocuments > 0)
            {
                DamagedDocumentLog.Warning(logger,
                    $"{store.UnreadableOldDocuments} stored documents of the earlier layout cannot be read; they are kept, untouched, in documents_v1.");
            }
            return (IDocumentDatabase)new Database(store, limits, logger);
        });
    }

    /// <summary>The store URL with any password replaced by "***", for logs and messages.</summary>
    public static string Redact(string storeUrl)
    {
        ArgumentNullException.ThrowIfNull(storeUrl);
        return StoreUrl.Redact(storeUrl);
    }
}
