using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Orders;

/// <summary>What the orders book reads from the store: the account's orders, their entries and the outcomes of those gone.</summary>
internal sealed class OrderReads(IDocumentDatabase database, string deviceId)
{
    /// <summary>The newest orders whose history records name their entries, newest first.</summary>
    public async Task<List<(string Id, StarsChange Order)>> PlacedAsync(int limit)
    {
        var likes = OrdersOf(StarsChange.LikesOrder, limit);
        var follows = OrdersOf(StarsChange.FollowersOrder, limit);
        return (await likes).Documents.Concat((await follows).Documents)
            .OrderByDescending(document => (Timestamp)document.Data[nameof(StarsChange.ServerTimeStamp)]!)
            .ThenByDescending(document => document.Id, StringComparer.Ordinal)
            .Take(limit)
            .Select(document => (document.Id, Order: TryRead(() => StarsChange.FromMap(document.Data))))
            .Where(order => order.Order is { Collection: not null, TaskDocument: not null, EntryKey: not null })
            .Select(order => (order.Id, Order: order.Order!))
            .ToList();
    }

    /// <summary>The counts still to deliver of the orders whose entries are there, each task document read once.</summary>
    public async Task<Dictionary<string, int>> OpenAsync(IReadOnlyList<(string Id, StarsChange Order)> orders)
    {
        var documents = await Task.WhenAll(orders.Select(order => (order.Order.Collection!, order.Order.TaskDocument!)).Distinct()
            .Select(document => database.Collection(document.Item1).Document(document.Item2).GetAsync()));
        var open = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var document in documents)
        {
            var collection = document.Reference.Parent.Name;
            foreach (var (id, order) in orders)
            {
                if (order.Collection != collection || order.TaskDocument != document.Id) continue;
                if (document.Data.TryGetValue(order.EntryKey!, out var entry) && entry is IReadOnlyDictionary<string, object?> map && LeftOf(collection, map) is { } left)
                {
                    open[id] = left;
                }
            }
        }
        return open;
    }

    /// <summary>The outcomes of orders whose entries are gone, each task document's outcomes read once.</summary>
    public async Task<Dictionary<string, OrderOutcome>> OutcomesAsync(IReadOnlyList<(string Id, StarsChange Order)> gone)
    {
        var found = await Task.WhenAll(gone.GroupBy(order => (order.Order.Collection!, order.Order.TaskDocument!)).Select(OutcomesOfAsync));
        return found.SelectMany(outcomes => outcomes).ToDictionary(outcome => outcome.Id, outcome => outcome.Outcome, StringComparer.Ordinal);
    }

    /// <summary>The count still to deliver in a stored entry; null when it cannot be read.</summary>
    public static int? LeftOf(string collection, IReadOnlyDictionary<string, object?> entry) => collection == StoreLayout.LikeTasks
        ? TryRead(() => VideoTikTok.FromMap(entry))?.LikesLeft
        : TryRead(() => FollowTask.FromMap(entry))?.FollowersLeft;

    private async Task<List<(string Id, OrderOutcome Outcome)>> OutcomesOfAsync(IGrouping<(string Collection, string TaskDocument), (string Id, StarsChange Order)> orders)
    {
        var (collection, taskDocument) = orders.Key;
        var document = database.Collection(StoreLayout.OrderOutcomes).Document(OrderOutcome.DocumentIdOf(collection, taskDocument));
        // Only the orders' own fields: the document holds the outcome of every entry that left the task document.
        var stored = await database.RunTransactionAsync(transaction => transaction.GetFieldsAsync(document, [.. orders.Select(order => order.Order.EntryKey!)]));
        var found = new List<(string Id, OrderOutcome Outcome)>();
        var earlier = new List<(string Id, StarsChange Order)>();
        foreach (var (id, order) in orders)
        {
            if (stored.Data.TryGetValue(order.EntryKey!, out var value))
            {
                if (value is IReadOnlyDictionary<string, object?> map && TryRead(() => OrderOutcome.FromEntryMap(collection, taskDocument, order.EntryKey!, map)) is { } outcome)
                {
                    found.Add((id, outcome));
                }
            }
            else
            {
                earlier.Add((id, order));
            }
        }
        // Orders that left before outcomes were kept by task document have one document each.
        var documents = await Task.WhenAll(earlier.Select(order => database.Collection(StoreLayout.OrderOutcomes).Document(EarlierOutcomeId(order.Order)).GetAsync()));
        foreach (var (order, earlierDocument) in earlier.Zip(documents))
        {
            if (earlierDocument.Exists && TryRead(() => OrderOutcome.FromMap(earlierDocument.Data)) is { } outcome) found.Add((order.Id, outcome));
        }
        return found;
    }

    private Task<QuerySnapshot> OrdersOf(string kind, int limit) =>
        database.Collection(StoreLayout.StarsHistory)
            .WhereEqualTo(nameof(StarsChange.DeviceId), deviceId)
            .WhereEqualTo(nameof(StarsChange.Kind), kind)
            .OrderByDescending(nameof(StarsChange.ServerTimeStamp))
            .Limit(limit)
            .GetAsync();

    private static string EarlierOutcomeId(StarsChange order) => OrderOutcome.IdOf(order.Collection!, order.TaskDocument!, order.EntryKey!);

    private static T? TryRead<T>(Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
