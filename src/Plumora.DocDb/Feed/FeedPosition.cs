using Plumora.DocDb.Wire;

namespace Plumora.DocDb.Feed;

/// <summary>
/// Where a phone's feed through the service stands: the floor below which it has every row, and above it the
/// newest version it took of each document and field. A catch-up read after a reconnect, or a frame of a
/// listener that read before it, may send rows again or older than what was taken: those are dropped, so nothing
/// is repeated and nothing goes back.
/// </summary>
internal sealed class FeedPosition
{
    private readonly Dictionary<string, long> _anyRow = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _documentRow = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Id, string Name), long> _fieldRow = [];

    public long Floor { get; private set; }

    /// <summary>The frame's rows that are new to this phone.</summary>
    public List<FeedRow> Accept(FeedFrame frame)
    {
        // Judged against what was taken before the frame: its rows come from one snapshot and never contradict each other.
        var taken = frame.Rows.Where(IsNew).ToList();
        foreach (var row in taken)
        {
            Raise(_anyRow, row.Id, row.Version);
            if (IsDocumentRow(row))
            {
                Raise(_documentRow, row.Id, row.Version);
            }
            else
            {
                Raise(_fieldRow, (row.Id, row.Name!), row.Version);
            }
        }
        if (frame.Floor is { } floor && floor > Floor)
        {
            Floor = floor;
            Forget(_anyRow);
            Forget(_documentRow);
            Forget(_fieldRow);
        }
        return taken;
    }

    private bool IsNew(FeedRow row)
    {
        if (row.Version <= Floor)
        {
            return false;
        }
        if (IsDocumentRow(row))
        {
            return row.Version > _anyRow.GetValueOrDefault(row.Id);
        }
        return row.Version > _documentRow.GetValueOrDefault(row.Id) && row.Version > _fieldRow.GetValueOrDefault((row.Id, row.Name!));
    }

    private static bool IsDocumentRow(FeedRow row) => row.Kind is FeedRowKind.Document or FeedRowKind.DocumentDeleted;

    private static void Raise<TKey>(Dictionary<TKey, long> versions, TKey key, long version)
        where TKey : notnull
    {
        if (version > versions.GetValueOrDefault(key))
        {
            versions[key] = version;
        }
    }

    // Whatever is at or below the floor is refused by the floor alone.
    private void Forget<TKey>(Dictionary<TKey, long> versions)
        where TKey : notnull
    {
        foreach (var (key, version) in versions)
        {
            if (version <= Floor)
            {
                versions.Remove(key);
            }
        }
    }
}
