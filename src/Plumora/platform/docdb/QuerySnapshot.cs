namespace Plumora.Platform.DocDb;

/// <summary>The documents a read of a collection or a query found, in ascending id (ordinal).</summary>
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

    public IReadOnlyList<DocumentSnapshot> Documents { get; }
}
