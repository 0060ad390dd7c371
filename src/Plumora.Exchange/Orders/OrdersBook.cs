using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Orders;

/// <summary>
/// The account's orders with their progress, from what the store holds: each order's history record names
/// its entry, the entry gives the count still to deliver, and an entry that is gone has its outcome. It is
/// built from documents, so a change feed can hand it each changed task document as it comes.
/// </summary>
public sealed class OrdersBook
{
    public const int MAX_ORDERS = 50;

    private readonly IDocumentDatabase _database;
    private readonly string _deviceId;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private List<(string Id, StarsChange Order)> _placed = [];

    // By order id: the count still to deliver of an entry that is there, and the outcome of one that is gone.
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OrderOutcome> _outcomes = new(StringComparer.Ordinal);

    // Changes of the task collections that came while a refresh read, replayed after it.
    private readonly List<(string Collection, IReadOnlyList<FeedChange> Changes)> _held = new();
    private int _refreshing;

    public OrdersBook(IDocumentDatabase database, string deviceId, TimeProvider clock, ILogger log)
    {
        _database = database;
        _deviceId = deviceId;
        _clock = clock;
        _log = log;
    }

    /// <summary>Newest first.</summary>
    public IReadOnlyList<MyOrder> Orders { get; private set; } = [];

    public event Action? Changed;

    /// <summary>An order that was in progress is now delivered in full.</summary>
    public event Action<MyOrder>? Delivered;

    /// <summary>Reads the newest orders, their task documents (each once) and the outcomes of the entries that are gone.</summary>
    public async Task RefreshAsync()
    {
        _refreshing++;
        try
        {
            await ReadAsync();
        }
        finally
        {
            _refreshing--;
        }
        // Changes that came during the read may be older or newer than it: taken in again as far as they stay true; later ones follow.
        if (_refreshing == 0) ReplayHeld();
    }

    private async Task ReadAsync()
    {
        var likes = OrdersOf(StarsChange.LikesOrder);
        var follows = OrdersOf(StarsChange.FollowersOrder);
        var placed = (await likes).Documents.Concat((await follows).Documents)
            .OrderByDescending(document => (Timestamp)document.Data[nameof(StarsChange.ServerTimeStamp)]!)
            .ThenByDescending(document => document.Id, StringComparer.Ordinal)
            .Take(MAX_ORDERS)
            .Select(document => (document.Id, Order: TryRead(() => StarsChange.FromMap(document.Data))))
            .Where(order => order.Order is { Collection: not null, TaskDocument: not null, EntryKey: not null })
            .Select(order => (order.Id, Order: order.Order!))
            .ToList();
        var taskDocuments = await Task.WhenAll(placed.Select(order => (order.Order.Collection!, order.Order.TaskDocument!)).Distinct()
            .Select(document => _database.Collection(document.Item1).Document(document.Item2).GetAsync()));
        _placed = placed;
        _open.Clear();
        _outcomes.Clear();
        foreach (var document in taskDocuments) ApplyTaskDocument(document);
        await ReadOutcomesAsync(placed.Where(order => !_open.ContainsKey(order.Id)).ToList());
        Rebuild();
    }

    /// <summary>Takes in a task document as it now is (missing when deleted).</summary>
    public void ApplyTaskDocument(DocumentSnapshot document)
    {
        var collection = document.Reference.Parent.Name;
        foreach (var (id, order) in _placed)
        {
            if (order.Collection != collection || order.TaskDocument != document.Id) continue;
            if (document.Data.TryGetValue(order.EntryKey!, out var entry) && entry is IReadOnlyDictionary<string, object?> map && LeftOf(collection, map) is { } left)
            {
                _open[id] = left;
            }
            else
            {
                _open.Remove(id);
            }
        }
    }

    /// <summary>Reads the outcomes of orders whose entries are gone, each task document's outcomes once.</summary>
    private async Task ReadOutcomesAsync(IReadOnlyList<(string Id, StarsChange Order)> gone)
    {
        var found = await Task.WhenAll(gone.GroupBy(order => (order.Order.Collection!, order.Order.TaskDocument!)).Select(ReadOutcomesOfAsync));
        foreach (var (id, outcome) in found.SelectMany(outcomes => outcomes)) _outcomes[id] = outcome;
    }

    private async Task<List<(string Id, OrderOutcome Outcome)>> ReadOutcomesOfAsync(IGrouping<(string Collection, string TaskDocument), (string Id, StarsChange Order)> orders)
    {
        var (collection, taskDocument) = orders.Key;
        var document = _database.Collection(StoreLayout.OrderOutcomes).Document(OrderOutcome.DocumentIdOf(collection, taskDocument));
        // Only the orders' own fields: the document holds the outcome of every entry that left the task document.
        var stored = await _database.RunTransactionAsync(transaction => transaction.GetFieldsAsync(document, [.. orders.Select(order => order.Order.EntryKey!)]));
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
        var documents = await Task.WhenAll(earlier.Select(order => _database.Collection(StoreLayout.OrderOutcomes).Document(EarlierOutcomeId(order.Order)).GetAsync()));
        foreach (var (order, earlierDocument) in earlier.Zip(documents))
        {
            if (earlierDocument.Exists && TryRead(() => OrderOutcome.FromMap(earlierDocument.Data)) is { } outcome) found.Add((order.Id, outcome));
        }
        return found;
    }

    /// <summary>Turns what was taken in into <see cref="Orders"/> and tells the listeners.</summary>
    public void Rebuild()
    {
        var before = Orders.ToDictionary(order => order.Id, order => order.State, StringComparer.Ordinal);
        Orders = _placed.Select(placed => Shown(placed.Id, placed.Order)).ToList();
        Changed?.Invoke();
        foreach (var order in Orders)
        {
            if (order.State == OrderState.Delivered && before.GetValueOrDefault(order.Id, OrderState.Delivered) == OrderState.InProgress) Delivered?.Invoke(order);
        }
    }

    /// <summary>Takes in changes of a task collection; an entry of an order that left has its outcome read.</summary>
    public void ApplyTaskChanges(string collection, IReadOnlyList<FeedChange> changes)
    {
        if (_refreshing > 0) _held.Add((collection, changes));
        Apply(collection, changes, replayed: false);
    }

    /// <summary>
    /// A replayed change may be older than the read it follows, so it only takes what stays true: counts only
    /// fall and a removed entry never comes back. A whole document without the entry may be one from before the
    /// order, so only a removal said as such takes an entry out then.
    /// </summary>
    private void Apply(string collection, IReadOnlyList<FeedChange> changes, bool replayed)
    {
        var left = new List<(string Id, StarsChange Order)>();
        var touched = false;
        foreach (var change in changes)
        {
            foreach (var (id, order) in _placed)
            {
                if (order.Collection != collection || order.TaskDocument != change.Id) continue;
                touched = true;
                if (change.Kind != ChangeKind.Removed && change.Fields.TryGetValue(order.EntryKey!, out var entry))
                {
                    if (entry is not IReadOnlyDictionary<string, object?> map || LeftOf(collection, map) is not { } count) continue;
                    if (!replayed) _open[id] = count;
                    else if (_open.TryGetValue(id, out var open)) _open[id] = Math.Min(open, count);
                }
                else if (change.Kind == ChangeKind.Removed || (change.Whole && !replayed) || change.RemovedFields.Contains(order.EntryKey!))
                {
                    if (_open.Remove(id)) left.Add((id, order));
                }
            }
        }
        if (!touched) return;
        Rebuild();
        if (left.Count > 0) ReadOutcomes(left).Forget(_log, nameof(ReadOutcomes));
    }

    // Written with the entry's removal, so it is there by the time the feed tells of it.
    private async Task ReadOutcomes(List<(string Id, StarsChange Order)> left)
    {
        await ReadOutcomesAsync(left);
        Rebuild();
    }

    private void ReplayHeld()
    {
        var held = _held.ToList();
        _held.Clear();
        foreach (var (collection, changes) in held) Apply(collection, changes, replayed: true);
    }

    private Task<QuerySnapshot> OrdersOf(string kind) =>
        _database.Collection(StoreLayout.StarsHistory)
            .WhereEqualTo(nameof(StarsChange.DeviceId), _deviceId)
            .WhereEqualTo(nameof(StarsChange.Kind), kind)
            .OrderByDescending(nameof(StarsChange.ServerTimeStamp))
            .Limit(MAX_ORDERS)
            .GetAsync();

    private MyOrder Shown(string id, StarsChange order)
    {
        // A flagged account's likes order was placed with fewer to deliver than it paid for: that count is what can arrive.
        var ordered = order.Left > 0 ? order.Left : order.Amount;
        var placedUtc = order.ServerTimeStamp.Time.ToDateTime();
        var isLikes = order.Kind == StarsChange.LikesOrder;
        var target = order.Item ?? "";
        if (_open.TryGetValue(id, out var left))
        {
            return new MyOrder(id, isLikes, target, Math.Clamp(ordered - left, 0, ordered), ordered, OrderState.InProgress, placedUtc);
        }
        if (_outcomes.TryGetValue(id, out var outcome))
        {
            return outcome.Outcome == OrderOutcome.Ended
                ? new MyOrder(id, isLikes, target, Math.Clamp(ordered - outcome.Left, 0, ordered), ordered, OrderState.Ended, placedUtc)
                : new MyOrder(id, isLikes, target, ordered, ordered, OrderState.Delivered, placedUtc);
        }
        // Before outcomes were stored: only the last credit removes an entry younger than the pruning age.
        return (_clock.GetUtcNow().UtcDateTime - placedUtc).TotalHours < OrderLimits.HOURS_TO_DELETE
            ? new MyOrder(id, isLikes, target, ordered, ordered, OrderState.Delivered, placedUtc)
            : new MyOrder(id, isLikes, target, null, ordered, OrderState.Closed, placedUtc);
    }

    private static int? LeftOf(string collection, IReadOnlyDictionary<string, object?> entry) => collection == StoreLayout.LikeTasks
        ? TryRead(() => VideoTikTok.FromMap(entry))?.LikesLeft
        : TryRead(() => FollowTask.FromMap(entry))?.FollowersLeft;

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
