using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Feed;

/// <summary>
/// Turns the rows a feed read into document changes, one per document, in the order of each document's
/// latest version. Remembers which documents the listener has, to tell added from changed and to report
/// a deletion only of a document it was given.
/// </summary>
internal sealed class FeedChanges(string collection, Action<DocumentDecodeException> skip)
{
    private static readonly IReadOnlyDictionary<string, object?> NoFields = new Dictionary<string, object?>();

    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    public List<FeedChange> Load(List<DocumentSnapshot> documents)
    {
        _known.Clear();
        var changes = new List<FeedChange>(documents.Count);
        foreach (var document in documents)
        {
            _known.Add(document.Id);
            changes.Add(new FeedChange(document.Id, ChangeKind.Added, whole: true, document.Data, []));
        }
        return changes;
    }

    public List<FeedChange> Apply(List<FeedRow> rows)
    {
        var changes = new List<(long Version, FeedChange Change)>();
        foreach (var group in rows.GroupBy(row => row.Id, StringComparer.Ordinal))
        {
            if (Resolve(group.Key, group.ToList()) is { } change)
            {
                changes.Add((group.Max(row => row.Version), change));
            }
        }
        return changes.OrderBy(change => change.Version).Select(change => change.Change).ToList();
    }

    private FeedChange? Resolve(string id, List<FeedRow> rows)
    {
        var deleted = rows.Where(row => row.Kind == FeedRowKind.DocumentDeleted).Select(row => row.Version).DefaultIfEmpty(0).Max();
        var created = rows.Where(row => row.Kind == FeedRowKind.Document).Select(row => row.Version).DefaultIfEmpty(0).Max();
        var fields = rows.Where(row => row.Kind == FeedRowKind.Field && row.Version > deleted).ToList();
        if (created > deleted)
        {
            // Every field of a document written whole has at least its version, so all of them are among the rows.
            var data = Decode(id, fields);
            if (data == null)
            {
                return null;
            }
            var kind = _known.Add(id) ? ChangeKind.Added : ChangeKind.Modified;
            return new FeedChange(id, kind, whole: true, data, []);
        }
        if (deleted > 0)
        {
            return _known.Remove(id) ? new FeedChange(id, ChangeKind.Removed, whole: false, NoFields, []) : null;
        }
        // Frames read together may carry one field more than once, at the versions of successive commits.
        var written = fields.GroupBy(row => row.Name!, StringComparer.Ordinal).ToDictionary(group => group.Key, group => group.Max(row => row.Version), StringComparer.Ordinal);
        var removed = rows
            .Where(row => row.Kind == FeedRowKind.FieldDeleted && !(written.TryGetValue(row.Name!, out var version) && version > row.Version))
            .Select(row => row.Name!)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var values = Decode(id, fields);
        if (values == null || (values.Count == 0 && removed.Count == 0))
        {
            return null;
        }
        _known.Add(id);
        return new FeedChange(id, ChangeKind.Modified, whole: false, values, removed);
    }

    private FieldMap? Decode(string id, List<FeedRow> fields)
    {
        try
        {
            var latest = fields
                .GroupBy(row => row.Name!, StringComparer.Ordinal)
                .Select(group => group.MaxBy(row => row.Version))
                .Select(row => (row.Name!, row.Value!))
                .ToList();
            return StoredFields.Decode(new DocumentKey(collection, id), latest);
        }
        catch (DocumentDecodeException damage)
        {
            skip(damage);
            return null;
        }
    }
}
