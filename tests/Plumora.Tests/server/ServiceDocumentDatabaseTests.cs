using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.DocDb;

namespace Plumora.Tests.Server;

/// <summary>The contract suite through the service (on a SQLite file); every database opened is one more registered phone.</summary>
[SuppressMessage("Reliability", "CA1001", Justification = "RemoveStoreAsync disposes the folder when the test ends.")]
public sealed class ServiceDocumentDatabaseTests : DocumentDatabaseContract
{
    private readonly TempFolder _folder = new();
    private PlumoraService? _service;

    protected override string StoreUrl => "sqlite:" + Path.Combine(_folder.Path, "store.db");

    // The service checks a set against the stored document and writes only what changes.
    protected override bool SetsArriveWhole => false;

    protected override bool StoresAnyText => true;

    protected override async Task PrepareStoreAsync() =>
        _service = await PlumoraService.StartAsync(
            new ServiceOptions { Store = StoreUrl, Listen = "127.0.0.1:0", WritesPerSecond = 1e6, WriteBurst = 1e6 },
            new OpenRules(), null);

    protected override Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null, ILogger? log = null) => DocumentDatabase.OpenAsync(_service!.StoreUrl, DeviceIdentity.Of(new MemoryPreferences()), timeouts, log);

    protected override async Task RemoveStoreAsync()
    {
        await _service!.DisposeAsync();
        _folder.Dispose();
    }
}
