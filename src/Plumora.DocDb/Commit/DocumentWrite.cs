using Plumora.DocDb.Json;

namespace Plumora.DocDb.Commit;

/// <summary>The final effect of a commit on one document, as the backend writes it.</summary>
/// <param name="Fields">Field rows to write, in ordinal name order.</param>
/// <param name="Deletes">For a patch: the fields whose rows go.</param>
internal sealed record DocumentWrite(DocumentKey Key, DocumentWriteKind Kind, StoredField[] Fields, string[] Deletes);
