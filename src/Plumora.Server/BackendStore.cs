using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Open;
using Plumora.DocDb.Postgres;
using Plumora.DocDb.Sqlite;

namespace Plumora.Server;

/// <summary>The database behind the service: a SQLite file for one machine, or PostgreSQL.</summary>
internal static class BackendStore
{
    public static async Task<IDocumentStore> OpenAsync(string backend)
    {
        if (StoreUrl.IsRemote(backend, out _, out _))
        {
            throw new ArgumentException("The service keeps its data in SQLite or PostgreSQL, not in another service.");
        }
        return StoreUrl.IsSqlite(backend, out var path)
            ? await SqliteDocumentStore.OpenAsync(path, StoreTimeouts.Default)
            : await PostgresDocumentStore.OpenAsync(StoreUrl.ToPostgres(backend), StoreTimeouts.Default);
    }
}
