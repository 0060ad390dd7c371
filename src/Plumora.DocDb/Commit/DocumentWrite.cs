using Plumora.DocDb.Json;

namespace Plumora.DocDb.Commit;

/// <summary>The final effect of a commit on one document, as the backend writes it.</summary>
/// <param name="Fields">Field rows to write, in ordinal name order.</param>
/// <param name="Deletes">For a patch: the fields whose rows go.</param>
/// <param name="Unions">For a patch: arrays the database adds elements to, in ordinal name order; none of them is in <paramref name="Fields"/>.</param>
internal sealed record DocumentWrite(DocumentKey Key, DocumentWriteKind Kind, StoredField[] Fields, string[] Deletes, StoredUnion[] Unions)
{
    public DocumentWrite(DocumentKey key, DocumentWriteKind kind, StoredField[] fields, string[] deletes) : this(key, kind, fields, deletes, [])
    {
    }
}
