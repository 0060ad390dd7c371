using Plumora.Platform.DocDb;

namespace Plumora.Tests.Platform.DocDb;

public sealed class SqliteDocumentDatabaseTests : DocumentDatabaseContract
{
    private readonly TempFolder _folder = new();

    protected override Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null) =>
        DocumentDatabase.OpenAsync("sqlite:" + Path.Combine(_folder.Path, "store.db"), timeouts);

    protected override Task RemoveStoreAsync()
    {
        _folder.Dispose();
        return Task.CompletedTask;
    }
}
