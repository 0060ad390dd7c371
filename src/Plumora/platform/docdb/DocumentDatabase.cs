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
            if (store.UnreadableOldDocuments > 0)
            {
                DamagedDocumentLog.Write(null,
                    $"{store.UnreadableOldDocuments} stored documents of the earlier layout cannot be read; they are kept, untouched, in documents_v1.");
            }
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
