using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.DocDb;

namespace Plumora.Tests.Server;

/// <summary>The contract suite through the service on the test PostgreSQL, as several service processes would use it.</summary>
public sealed class ServiceOnPostgresDocumentDatabaseTests : DocumentDatabaseContract
{
    private readonly TestPostgres _postgres = new();
    private PlumoraService? _service;

    protected override string StoreUrl => _postgres.StoreUrl;

    // The service checks a set against the stored document and writes only what changes.
    protected override bool SetsArriveWhole => false;

    protected override bool StoresAnyText => false;

    protected override async Task PrepareStoreAsync()
    {
        await _postgres.CreateSchemaAsync();
        _service = await PlumoraService.StartAsync(new ServiceOptions { Store = _postgres.StoreUrl, Listen = "127.0.0.1:0", WritesPerSecond = 1e6, WriteBurst = 1e6 }, new OpenRules(), null);
    }

    protected override Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null, ILogger? log = null) => DocumentDatabase.OpenAsync(_service!.StoreUrl, DeviceIdentity.Of(new MemoryPreferences()), timeouts, log);

    protected override async Task RemoveStoreAsync()
    {
        if (_service != null) await _service.DisposeAsync();
        await _postgres.DropSchemaAsync();
    }
}
