namespace Plumora.DocDb.Feed;

/// <summary>One stored row a feed found changed: a document, a field (with its value) or a tombstone.</summary>
internal readonly record struct FeedRow(FeedRowKind Kind, string Id, string? Name, byte[]? Value, long Version);
