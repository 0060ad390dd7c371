using Plumora.DocDb.Feed;

namespace Plumora.Server;

/// <summary>
/// One phone following a collection: its device and, where documents change without saying whose they are (an
/// account's fields), the documents the feed showed to be its own. Used by the phone's own stream only.
/// </summary>
internal sealed class PhoneView(string device, bool remembersDocuments)
{
    private readonly HashSet<string> _documents = new(StringComparer.Ordinal);

    public string Device => device;

    public void Owns(IEnumerable<string> documents)
    {
        if (remembersDocuments) _documents.UnionWith(documents);
    }

    /// <summary>The rows of the read this phone is shown: the very list of every phone's rows when none is its own alone.</summary>
    public List<FeedRow> Shown(SortedRows read)
    {
        var own = read.ByOwner.GetValueOrDefault(device);
        if (own != null) Owns(own.Select(row => row.Id));
        var ofDocuments = _documents.Count == 0 || read.ByDocument.Count == 0 ? [] : _documents.SelectMany(id => read.ByDocument.GetValueOrDefault(id) ?? []).ToList();
        if (own == null && ofDocuments.Count == 0) return read.Everyone;
        return [.. read.Everyone, .. own ?? [], .. ofDocuments];
    }
}
