using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;

namespace Plumora.Exchange.Orders;

/// <summary>
/// The account's orders with their progress, from what the store holds: each order's history record names
/// its entry, the entry gives the count still to deliver, and an entry that is gone has its outcome. A refresh
/// reads that; the task collections' feed then moves it. A delivery can reach the book after a refresh that read
/// a newer state, so it only takes what stays true whenever it was read: a count only falls, and an entry that
/// seems to have left is shown as it was until the store says whether it is there, delivered or ended.
/// </summary>
public sealed class OrdersBook
{
    public const int MAX_ORDERS = 50;

    private readonly OrderReads _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private List<(string Id, StarsChange Order)> _placed = [];

    // By order id: the count still to deliver of an entry that is there, the last count of one that seems to
    // have left and is being read again, and the outcome of one that is gone.
    private Dictionary<string, int> _open = new(StringComparer.Ordinal);
    private Dictionary<string, int> _leaving = new(StringComparer.Ordinal);
    private Dictionary<string, OrderOutcome> _outcomes = new(StringComparer.Ordinal);

    // Changes of the task collections that came while a read was under way, taken in again on top of what it read.
    private readonly List<(string Collection, IReadOnlyList<FeedChange> Changes)> _held = new();
    private int _readsUnderWay;
    private Task? _refresh;
    private Task? _nextRefresh;

    public OrdersBook(IDocumentDatabase database, string deviceId, TimeProvider clock, ILogger log)
    {
        _store = new OrderReads(database, deviceId);
        _clock = clock;
        _log = log;
    }

    /// <summary>Newest first.</summary>
    public IReadOnlyList<MyOrder> Orders { get; private set; } = [];

    public event Action? Changed;

    /// <summary>An order that was in progress is now delivered in full.</summary>
    public event Action<MyOrder>? Delivered;

    /// <summary>
    /// Reads the newest orders, their task documents (each once) and the outcomes of the entries that are gone.
    /// One refresh at a time, so that a slower one never puts back what a newer one showed; asks during one
    /// share the one after it.
    /// </summary>
    public Task RefreshAsync()
    {
        if (_nextRefresh != null) return _nextRefresh;
        if (_refresh is not { IsCompleted: false }) return _refresh = RefreshOnceAsync();
        return _nextRefresh = RefreshAfterAsync(_refresh);
    }

    /// <summary>Takes in changes of a task collection.</summary>
    public void ApplyTaskChanges(string collection, IReadOnlyList<FeedChange> changes)
    {
        if (_readsUnderWay > 0) _held.Add((collection, changes));
        Apply(collection, changes, rebuild: true);
    }

    private async Task RefreshAfterAsync(Task running)
    {
        // Its own callers hear how it ended.
        await Task.WhenAny(running);
        _nextRefresh = null;
        await (_refresh = RefreshOnceAsync());
    }

    private async Task RefreshOnceAsync()
    {
        var from = BeginRead();
        try
        {
            var placed = await _store.PlacedAsync(MAX_ORDERS);
            var open = await _store.OpenAsync(placed);
            var outcomes = await _store.OutcomesAsync(placed.Where(order => !open.ContainsKey(order.Id)).ToList());
            (_placed, _open, _outcomes, _leaving) = (placed, open, outcomes, new Dictionary<string, int>(StringComparer.Ordinal));
            Replay(from);
        }
        finally
        {
            EndRead();
        }
        Rebuild();
    }

    /// <summary>
    /// Reads again the orders whose entries the feed says, or seems to say, have left: a whole task document
    /// without the entry is either older than the order or newer than its removal.
    /// </summary>
    private async Task SettleAsync(List<(string Id, StarsChange Order)> orders, bool mayBeThere)
    {
        var leaving = _leaving;
        var from = BeginRead();
        try
        {
            var open = mayBeThere ? await _store.OpenAsync(orders) : [];
            // An outcome is written with its entry's removal, so it is there once the entry is gone.
            var outcomes = await _store.OutcomesAsync(orders.Where(order => !open.ContainsKey(order.Id)).ToList());
            // A refresh since has read these orders itself.
            if (!ReferenceEquals(leaving, _leaving)) return;
            foreach (var (id, _) in orders)
            {
                if (!_leaving.Remove(id, out var last)) continue;
                if (open.TryGetValue(id, out var left)) _open[id] = Math.Min(last, left);
                else if (outcomes.TryGetValue(id, out var outcome)) _outcomes[id] = outcome;
            }
            Replay(from);
        }
        finally
        {
            EndRead();
        }
        Rebuild();
    }

    private int BeginRead()
    {
        if (_readsUnderWay++ == 0) _held.Clear();
        return _held.Count;
    }

    private void EndRead()
    {
        if (--_readsUnderWay == 0) _held.Clear();
    }

    private void Replay(int from)
    {
        foreach (var (collection, changes) in _held.Skip(from).ToList()) Apply(collection, changes, rebuild: false);
    }

    private void Apply(string collection, IReadOnlyList<FeedChange> changes, bool rebuild)
    {
        var gone = new List<(string Id, StarsChange Order)>();
        var unsure = new List<(string Id, StarsChange Order)>();
        var moved = false;
        foreach (var change in changes)
        {
            foreach (var (id, order) in _placed)
            {
                if (order.Collection != collection || order.TaskDocument != change.Id || !_open.TryGetValue(id, out var open)) continue;
                if (change.Kind == ChangeKind.Removed || change.RemovedFields.Contains(order.EntryKey!))
                {
                    Leave(id, open, order, gone);
                }
                else if (change.Fields.TryGetValue(order.EntryKey!, out var entry))
                {
                    if (entry is not IReadOnlyDictionary<string, object?> map || OrderReads.LeftOf(collection, map) is not { } left || left >= open) continue;
                    _open[id] = left;
                    moved = true;
                }
                else if (change.Whole)
                {
                    Leave(id, open, order, unsure);
                }
            }
        }
        if (gone.Count > 0) SettleAsync(gone, mayBeThere: false).Forget(_log, nameof(SettleAsync));
        if (unsure.Count > 0) SettleAsync(unsure, mayBeThere: true).Forget(_log, nameof(SettleAsync));
        if (moved && rebuild) Rebuild();
    }

    // Shown as it was until the store tells what became of it.
    private void Leave(string id, int open, StarsChange order, List<(string Id, StarsChange Order)> leaving)
    {
        _open.Remove(id);
        _leaving[id] = open;
        leaving.Add((id, order));
    }

    /// <summary>Turns what was taken in into <see cref="Orders"/> and tells the listeners.</summary>
    private void Rebuild()
    {
        var before = Orders.ToDictionary(order => order.Id, order => order.State, StringComparer.Ordinal);
        Orders = _placed.Select(placed => Shown(placed.Id, placed.Order)).ToList();
        Changed?.Invoke();
        foreach (var order in Orders)
        {
            if (order.State == OrderState.Delivered && before.GetValueOrDefault(order.Id, OrderState.Delivered) == OrderState.InProgress) Delivered?.Invoke(order);
        }
    }

    private MyOrder Shown(string id, StarsChange order)
    {
        // A flagged account's likes order was placed with fewer to deliver than it paid for: that count is what can arrive.
        var ordered = order.Left > 0 ? order.Left : order.Amount;
        var placedUtc = order.ServerTimeStamp.Time.ToDateTime();
        var isLikes = order.Kind == StarsChange.LikesOrder;
        var target = order.Item ?? "";
        if (_open.TryGetValue(id, out var left) || _leaving.TryGetValue(id, out left))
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
}
