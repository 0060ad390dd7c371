/*
 * Runs the tests inherited from DocumentDatabaseContract against a SQLite file, by supplying the
 * store's URL, the way to open it and its removal.
 */
using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;

namespace Plumora.Tests.DocDb;

[SuppressMessage("Reliability", "CA1001", Justification = "RemoveStoreAsync disposes the folder when the test ends.")]
public sealed class SqliteDocumentDatabaseTests : DocumentDatabaseContract
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Built from the one folder of this instance, so opening the store repeatedly within a test
    /// reaches the same file.
    /// </summary>
    protected override string StoreUrl => "sqlite:" + Path.Combine(_folder.Path, "store.db");

    protected override bool StoresAnyText => true;

    protected override Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null, ILogger? log = null) =>
        DocumentDatabase.OpenAsync(StoreUrl, timeouts: timeouts, log: log);

    protected override Task RemoveStoreAsync()
    {
        _folder.Dispose();
        return Task.CompletedTask;
    }
}
