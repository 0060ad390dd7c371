using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// What the service builds once from the stored history, before it serves, for a store that an older service, the
/// embedded store or PostgreSQL straight from the app wrote: the once-ledger of every credit and receipt made
/// before the service kept one (so that an item credited to a device then is not credited to it again under a new
/// name), and the orderer of each outcome stored without one. Done when its record stands in the service's own
/// collection; processes that start at once may each run it, to the same end.
/// </summary>
internal sealed partial class HistoryMigration(IDocumentStore store, Database names, ILogger log)
{
    private const string RecordDocument = "migrations";
    private const string LedgerField = "LedgerFromHistory";
    private const int Page = 500;
    private const int WritesPerCommit = 200;

    public async Task RunAsync()
    {
        var record = names.Collection(ServiceCollections.Service).Document(RecordDocument);
        if ((await store.GetAsync(record)).Data.ContainsKey(LedgerField)) return;
        Building();
        var accounts = await names.Collection(StoreLayout.Users).GetAsync();
        var devices = accounts.Documents.Select(account => account.Data.GetValueOrDefault(nameof(UserData.DeviceId)) as string)
            .OfType<string>().Distinct(StringComparer.Ordinal).ToList();
        var (credits, stamped) = (0, 0);
        foreach (var device in devices)
        {
            var history = await HistoryOfAsync(device);
            var writes = history.SelectMany(LedgerEntries).ToList();
            credits += writes.Count;
            var stamps = await OrdererStampsAsync(device, history.Where(change => change.Kind is StarsChange.LikesOrder or StarsChange.FollowersOrder));
            stamped += stamps.Count;
            foreach (var batch in writes.Concat(stamps).Chunk(WritesPerCommit))
            {
                await store.CommitAsync(new CommitPlan(batch), CancellationToken.None);
            }
        }
        var done = ValueNormalizer.WriteData(new Dictionary<string, object?> { [LedgerField] = FieldValue.ServerTimestamp }, allowDelete: false);
        await store.CommitAsync(new CommitPlan([new WriteOperation(record.Key, WriteKind.Set, done)]), CancellationToken.None);
        Built(credits, devices.Count, stamped);
    }

    /// <summary>The device's whole history, newest first, a page at a time.</summary>
    private async Task<List<StarsChange>> HistoryOfAsync(string device)
    {
        var history = new List<StarsChange>();
        var query = names.Collection(StoreLayout.StarsHistory).WhereEqualTo(nameof(StarsChange.DeviceId), device)
            .OrderByDescending(nameof(StarsChange.ServerTimeStamp)).Limit(Page);
        for (var page = await query.GetAsync(); ; page = await query.StartAfter(page.Documents[^1]).GetAsync())
        {
            history.AddRange(page.Documents.Select(change => CommitReview.TryRead(change.Data, StarsChange.FromMap)).OfType<StarsChange>());
            if (page.Documents.Count < Page) return history;
        }
    }

    /// <summary>What the record made happen once, as the service now writes it with each credit and purchase.</summary>
    private static IEnumerable<WriteOperation> LedgerEntries(StarsChange change)
    {
        if (change.IsCredit && change.DeviceId != null)
        {
            yield return Once(OnceKeys.Credit(change.DeviceId, change.Kind!, change.Item ?? ""), change);
        }
        if (change.Kind == StarsChange.Purchase && PurchaseReceipt.Parse(change.Item) is { } receipt)
        {
            yield return Once(OnceKeys.Receipt(receipt.PurchaseId), change);
        }
    }

    private static WriteOperation Once(DocumentKey key, StarsChange change) => new(key, WriteKind.Set, ValueNormalizer.WriteData(
        new Dictionary<string, object?> { ["At"] = change.ServerTimeStamp.IsServerMarker ? FieldValue.ServerTimestamp : change.ServerTimeStamp.ToStored() }, allowDelete: false));

    /// <summary>The device's id written into each outcome of its orders that was stored without it.</summary>
    private async Task<List<WriteOperation>> OrdererStampsAsync(string device, IEnumerable<StarsChange> orders)
    {
        var writes = new List<WriteOperation>();
        var placed = orders.Where(order => order.Collection != null && order.TaskDocument != null && order.EntryKey != null).ToList();
        foreach (var document in placed.GroupBy(order => OrderOutcome.DocumentIdOf(order.Collection!, order.TaskDocument!)))
        {
            var outcomes = await store.GetFieldsAsync(names.Collection(StoreLayout.OrderOutcomes).Document(document.Key), [.. document.Select(order => order.EntryKey!)]);
            var unstamped = outcomes.Data
                .Where(field => field.Value is IReadOnlyDictionary<string, object?> outcome && !outcome.ContainsKey(OrderOutcomeReads.OrdererField))
                .ToDictionary(field => field.Key, field => (object?)new Dictionary<string, object?>((IReadOnlyDictionary<string, object?>)field.Value!)
                {
                    [OrderOutcomeReads.OrdererField] = device,
                }, StringComparer.Ordinal);
            if (unstamped.Count > 0) writes.Add(new WriteOperation(outcomes.Reference.Key, WriteKind.Update, ValueNormalizer.WriteData(unstamped, allowDelete: false)));
        }
        foreach (var order in placed)
        {
            // Orders that left before outcomes were kept by task document have one document each.
            var earlier = await store.GetAsync(names.Collection(StoreLayout.OrderOutcomes).Document(OrderOutcome.IdOf(order.Collection!, order.TaskDocument!, order.EntryKey!)));
            if (earlier.Exists && !earlier.Data.ContainsKey(OrderOutcomeReads.OrdererField))
            {
                writes.Add(new WriteOperation(earlier.Reference.Key, WriteKind.Update,
                    ValueNormalizer.WriteData(new Dictionary<string, object?> { [OrderOutcomeReads.OrdererField] = device }, allowDelete: false)));
            }
        }
        return writes;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Building the once-ledger from the stored history (once, before serving)")]
    private partial void Building();

    [LoggerMessage(Level = LogLevel.Information, Message = "Built the once-ledger: {Entries} credits and receipts of {Devices} devices; {Outcomes} outcomes given their orderer")]
    private partial void Built(int entries, int devices, int outcomes);
}
