using Plumora.DocDb.Feed;

namespace Plumora.Server;

/// <summary>One read of a collection, sorted by who is shown each row: every phone following it, or only the row's owner.</summary>
internal sealed class SortedRows(List<FeedRow> everyone, Dictionary<string, List<FeedRow>> byOwner, Dictionary<string, List<FeedRow>> byDocument)
{
    public static readonly SortedRows None = new([], [], []);

    /// <summary>Rows every phone following the collection is shown.</summary>
    public List<FeedRow> Everyone { get; } = everyone;

    /// <summary>Rows only one device is shown, by that device: the read names the owner of their documents.</summary>
    public IReadOnlyDictionary<string, List<FeedRow>> ByOwner { get; } = byOwner;

    /// <summary>Rows only their document's owner is shown where the read does not name it (a field of an account changed), by document.</summary>
    public IReadOnlyDictionary<string, List<FeedRow>> ByDocument { get; } = byDocument;

    public static SortedRows ForEveryone(List<FeedRow> rows) => new(rows, [], []);

    /// <summary>The same rows as each phone is to see them (each orderer's device id as its tag, say).</summary>
    public SortedRows Masked(Func<List<FeedRow>, List<FeedRow>> mask) => new(
        Everyone.Count == 0 ? Everyone : mask(Everyone),
        ByOwner.ToDictionary(pair => pair.Key, pair => mask(pair.Value), StringComparer.Ordinal),
        ByDocument.ToDictionary(pair => pair.Key, pair => mask(pair.Value), StringComparer.Ordinal));
}
