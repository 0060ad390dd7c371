namespace Plumora.DocDb.Commit;

/// <summary>A document a commit must lock and look at before it writes.</summary>
/// <param name="Exclusive">
/// Whether no other commit may change the document meanwhile (it is written or was read whole); otherwise
/// only its existence is held, and commits on its other fields go on beside this one.
/// </param>
/// <param name="Whole">Whether the commit needs the document's version (a whole-document read to check).</param>
/// <param name="Fields">The fields whose stored values the commit needs, in ordinal order.</param>
internal sealed record FetchRequest(DocumentKey Key, bool Exclusive, bool Whole, string[] Fields);
