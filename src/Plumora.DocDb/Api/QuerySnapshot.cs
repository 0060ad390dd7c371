namespace Plumora.DocDb.Api;

/// <summary>The documents a read of a collection or a query found, in ascending id (ordinal) unless the query ordered them.</summary>
public sealed class QuerySnapshot
{
    internal QuerySnapshot(List<DocumentSnapshot> documents)
    {
        for (var i = 1; i < documents.Count; i++)
        {
            if (string.CompareOrdinal(documents[i - 1].Id, documents[i].Id) > 0)
            {
                documents.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
                break;
            }
        }
        Documents = documents;
    }

    private QuerySnapshot(IReadOnlyList<DocumentSnapshot> ordered) => Documents = ordered;

    /// <summary>The documents in the order an ordered query gave them.</summary>
    internal static QuerySnapshot InOrder(List<DocumentSnapshot> documents) => new((IReadOnlyList<DocumentSnapshot>)documents);

    public IReadOnlyList<DocumentSnapshot> Documents { get; }
}
