/*
 * Supplies DocumentDatabaseContract with a SQLite store in a temporary folder.
 */
using Plumora.Platform.DocDb;

namespace Plumora.Tests.Platform.DocDb;

public sealed class SqliteDocumentDatabaseTests : DocumentDatabaseContract
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The path stays the same for one test instance, so a store opened again meets the same file.
    /// </summary>
    protected override string StoreUrl => "sqlite:" + Path.Combine(_folder.Path, "store.db");

    protected override bool StoresAnyText => true;

    protected override Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null) =>
        DocumentDatabase.OpenAsync(StoreUrl, timeouts);

    protected override Task RemoveStoreAsync()
    {
        _folder.Dispose();
        return Task.CompletedTask;
    }
}
