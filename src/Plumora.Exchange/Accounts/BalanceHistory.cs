using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Accounts;

/// <summary>
/// The account's balance changes, newest first, read a page at a time through the ordered index on the
/// account, never the whole collection.
/// </summary>
public sealed class BalanceHistory
{
    public const int PAGE_SIZE = 50;

    private readonly IDocumentDatabase _database;
    private readonly string _deviceId;
    private readonly ILogger _log;
    private readonly List<DocumentSnapshot> _read = [];
    private List<StarsChange> _changes = [];

    public BalanceHistory(IDocumentDatabase database, string deviceId, ILogger log)
    {
        _database = database;
        _deviceId = deviceId;
        _log = log;
    }

    /// <summary>Newest first.</summary>
    public IReadOnlyList<StarsChange> Changes => _changes;

    /// <summary>Whether the last page read was full, so older changes may be there.</summary>
    public bool HasOlder { get; private set; }

    public event Action? Changed;

    /// <summary>Reads the newest page again, dropping what older pages were read.</summary>
    public async Task RefreshAsync()
    {
        var page = await Page().GetAsync();
        _read.Clear();
        Take(page);
    }

    public async Task LoadOlderAsync()
    {
        if (_read.Count == 0)
        {
            await RefreshAsync();
            return;
        }
        Take(await Page().StartAfter(_read[^1]).GetAsync());
    }

    private Query Page() =>
        _database.Collection(StoreLayout.StarsHistory)
            .WhereEqualTo(nameof(StarsChange.DeviceId), _deviceId)
            .OrderByDescending(nameof(StarsChange.ServerTimeStamp))
            .Limit(PAGE_SIZE);

    private void Take(QuerySnapshot page)
    {
        _read.AddRange(page.Documents);
        HasOlder = page.Documents.Count == PAGE_SIZE;
        Rebuild();
    }

    private void Rebuild()
    {
        _changes = _read.Select(Read).OfType<StarsChange>().ToList();
        Changed?.Invoke();
    }

    private StarsChange? Read(DocumentSnapshot document)
    {
        try
        {
            return StarsChange.FromMap(document.Data);
        }
        catch (FormatException error)
        {
            _log.Warning($"Skipped the balance change {document.Id}: {error.Message}");
            return null;
        }
    }
}
