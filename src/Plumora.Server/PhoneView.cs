using Plumora.DocDb.Feed;

namespace Plumora.Server;

/// <summary>
/// One phone following a collection: its device and, where documents change without saying whose they are (an
/// account's fields), the documents the feed showed to be its own. Its stream asks what it is shown; the
/// process's listener asks, once a read, whether the read is for it at all.
/// </summary>
internal sealed class PhoneView(string device, bool remembersDocuments)
{
    private readonly HashSet<string> _documents = new(StringComparer.Ordinal);

    public string Device => device;

    public void Owns(IEnumerable<string> documents)
    {
        if (!remembersDocuments) return;
        lock (_documents)
        {
            _documents.UnionWith(documents);
        }
    }

    /// <summary>
    /// Whether the read has a row this phone is shown. Learns the documents the read shows to be its own, here
    /// rather than when its stream gets to the read, so that a later read of them that names no owner finds it.
    /// </summary>
    public bool Takes(SortedRows read)
    {
        if (read.ByOwner.TryGetValue(device, out var own))
        {
            Owns(own.Select(row => row.Id));
            return true;
        }
        if (read.Everyone.Count > 0) return true;
        if (read.ByDocument.Count == 0) return false;
        lock (_documents)
        {
            return _documents.Any(read.ByDocument.ContainsKey);
        }
    }

    /// <summary>The rows of the read this phone is shown: the very list of every phone's rows when none is its own alone.</summary>
    public List<FeedRow> Shown(SortedRows read)
    {
        var own = read.ByOwner.GetValueOrDefault(device);
        var ofDocuments = OfDocuments(read);
        if (own == null && ofDocuments.Count == 0) return read.Everyone;
        return [.. read.Everyone, .. own ?? [], .. ofDocuments];
    }

    private List<FeedRow> OfDocuments(SortedRows read)
    {
        if (read.ByDocument.Count == 0) return [];
        lock (_documents)
        {
            return _documents.SelectMany(id => read.ByDocument.GetValueOrDefault(id) ?? []).ToList();
        }
    }
}
