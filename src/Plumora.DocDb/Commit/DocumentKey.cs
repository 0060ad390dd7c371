namespace Plumora.DocDb.Commit;

/// <summary>Where a document lives; sorts ordinally by collection, then id (the lock order of commits).</summary>
internal readonly record struct DocumentKey(string Collection, string Id) : IComparable<DocumentKey>
{
    public int CompareTo(DocumentKey other)
    {
        var byCollection = string.CompareOrdinal(Collection, other.Collection);
        return byCollection != 0 ? byCollection : string.CompareOrdinal(Id, other.Id);
    }

    public override string ToString() => $"{Collection}/{Id}";
}
