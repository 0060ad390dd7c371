namespace Plumora.Platform.DocDb;

/// <summary>The final effect of a commit on one document, as the backend writes it.</summary>
internal sealed record DocumentWrite(DocumentKey Key, DocumentWriteKind Kind, byte[]? Body, long Version);
