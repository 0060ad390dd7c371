using Plumora.Platform.DocDb;
using Plumora.Platform.Frame;
using Plumora.Records;

namespace Plumora.Store;

/// <summary>The book kept current by the task collections' feed: only changes of the account's own entries count.</summary>
public sealed partial class OrdersBook
{
    private readonly List<(string Collection, IReadOnlyList<FeedChange> Changes)> _held = new();
    private int _refreshing;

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
        if (left.Count > 0) ReadOutcomes(left).Forget(nameof(ReadOutcomes));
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
}
