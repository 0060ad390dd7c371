namespace Plumora.Platform.DocDb;

/// <summary>A document a commit must lock and look at before it writes.</summary>
internal readonly record struct FetchRequest(DocumentKey Key, bool NeedsBody);
