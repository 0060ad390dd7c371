using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;

namespace Plumora.Tests.DocDb;

public sealed class PostgresDocumentDatabaseTests : DocumentDatabaseContract
{
    private readonly TestPostgres _postgres = new();

    protected override Task PrepareStoreAsync() => _postgres.CreateSchemaAsync();

    protected override string StoreUrl => _postgres.StoreUrl;

    protected override bool StoresAnyText => false;

    protected override Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null, ILogger? log = null) =>
        DocumentDatabase.OpenAsync(_postgres.StoreUrl, timeouts: timeouts, log: log);

    protected override Task RemoveStoreAsync() => _postgres.DropSchemaAsync();
}
