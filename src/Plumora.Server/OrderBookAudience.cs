using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Json;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>
/// A task collection: every phone is shown an order joining the book and leaving it, and only its orderer the
/// count of an order that stays open ("My orders"). What a phone is offered depends on an order being open, not
/// on how much it still waits for (a credit reads the stored count afresh), so it is offered the same. To tell a
/// count change from a join, the audience keeps the version each open entry joined at, as its listener read it;
/// a phone whose floor is beyond what the listener has read is sent every row of its catch-up.
/// </summary>
internal sealed class OrderBookAudience(string countField) : FeedAudience
{
    private readonly Dictionary<string, Dictionary<string, long>> _joined = new(StringComparer.Ordinal);
    private long _known = -1;

    public override void Loaded(IReadOnlyList<DocumentSnapshot> documents, long floor)
    {
        lock (_joined)
        {
            _known = floor;
            _joined.Clear();
            foreach (var document in documents)
            {
                // Joined at or below the floor: a phone whose own floor is below it may not have them.
                _joined[document.Id] = document.Data.Keys.Where(IsEntry).ToDictionary(key => key, _ => floor, StringComparer.Ordinal);
            }
        }
    }

    public override SortedRows Sort(List<FeedRow> rows, long? after)
    {
        var everyone = new List<FeedRow>();
        var byOwner = new Dictionary<string, List<FeedRow>>(StringComparer.Ordinal);
        lock (_joined)
        {
            // Below the floor of a phone caught up by another process, this one may not know yet what left the book.
            if (after > _known) return SortedRows.ForEveryone(rows);
            foreach (var document in rows.GroupBy(row => row.Id, StringComparer.Ordinal))
            {
                // A document made, written whole or deleted goes to everyone as it is.
                var whole = document.Any(row => row.Kind is FeedRowKind.Document or FeedRowKind.DocumentDeleted);
                var entries = _joined.GetValueOrDefault(document.Key);
                // An entry that left and joined again under its key (placed at a moment already used) is a join.
                var left = document.Where(row => row.Kind == FeedRowKind.FieldDeleted).ToLookup(row => row.Name!, row => row.Version, StringComparer.Ordinal);
                foreach (var row in document)
                {
                    if (row.Kind == FeedRowKind.Field && !whole && entries != null && entries.TryGetValue(row.Name!, out var joined)
                        && joined <= (after ?? long.MaxValue) && !left[row.Name!].Any(version => version < row.Version) && StillOpen(row.Value!) is { } orderer)
                    {
                        if (!byOwner.TryGetValue(orderer, out var own)) byOwner.Add(orderer, own = []);
                        own.Add(row);
                    }
                    else
                    {
                        everyone.Add(row);
                    }
                }
            }
        }
        return new SortedRows(everyone, byOwner, []);
    }

    /// <summary>What the listener's read says of the entries: those that joined, at their version, and those that left.</summary>
    public override void Learn(List<FeedRow> rows, long floor)
    {
        lock (_joined)
        {
            foreach (var row in rows.OrderBy(row => row.Version))
            {
                Learn(row);
            }
            _known = Math.Max(_known, floor);
        }
    }

    private void Learn(FeedRow row)
    {
        switch (row.Kind)
        {
            case FeedRowKind.DocumentDeleted:
                _joined.Remove(row.Id);
                break;
            case FeedRowKind.Document:
                _joined.TryAdd(row.Id, new Dictionary<string, long>(StringComparer.Ordinal));
                break;
            case FeedRowKind.Field when IsEntry(row.Name!):
                if (!_joined.TryGetValue(row.Id, out var entries)) _joined.Add(row.Id, entries = new Dictionary<string, long>(StringComparer.Ordinal));
                entries.TryAdd(row.Name!, row.Version);
                break;
            case FeedRowKind.FieldDeleted:
                _joined.GetValueOrDefault(row.Id)?.Remove(row.Name!);
                break;
        }
    }

    /// <summary>The orderer of an entry whose count is still above 0; null for one that ends, or cannot be read.</summary>
    private string? StillOpen(byte[] value)
    {
        try
        {
            return DocumentJsonReader.ReadValue(value) is IReadOnlyDictionary<string, object?> entry
                && entry.GetValueOrDefault(countField) is long and > 0 && entry.GetValueOrDefault(OrdererTags.DeviceIdField) is string orderer
                ? orderer
                : null;
        }
        catch (Exception error) when (DocumentJsonReader.IsDecodeFailure(error))
        {
            return null;
        }
    }

    private static bool IsEntry(string field) => field != StoreLayout.Tmp;
}
