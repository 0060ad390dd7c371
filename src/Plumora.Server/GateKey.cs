using Plumora.DocDb.Commit;

namespace Plumora.Server;

/// <summary>What one commit queues behind: a whole document, or one field of it (null: the whole).</summary>
internal readonly record struct GateKey(DocumentKey Document, string? Field) : IComparable<GateKey>
{
    public int CompareTo(GateKey other)
    {
        var byDocument = Document.CompareTo(other.Document);
        return byDocument != 0 ? byDocument : string.CompareOrdinal(Field, other.Field);
    }
}
