/*
 * Plugs a TestPostgres schema into DocumentDatabaseContract: the overrides create it, open stores
 * on its URL and drop it.
 */
using Plumora.Platform.DocDb;

namespace Plumora.Tests.Platform.DocDb;

public sealed class PostgresDocumentDatabaseTests : DocumentDatabaseContract
{
    private readonly TestPostgres _postgres = new();

    protected override Task PrepareStoreAsync() => _postgres.CreateSchemaAsync();

    protected override string StoreUrl => _postgres.StoreUrl;

    /// <summary>
    /// PostgreSQL text cannot hold the zero character, which a .NET string can.
    /// </summary>
    protected override bool StoresAnyText => false;

    protected override Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null) =>
        DocumentDatabase.OpenAsync(_postgres.StoreUrl, timeouts);

    protected override Task RemoveStoreAsync() => _postgres.DropSchemaAsync();
}
