namespace Plumora.Platform.DocDb;

/// <summary>The final effect of a commit on one document, as the backend writes it.</summary>
internal sealed record DocumentWrite(DocumentKey Key, DocumentWriteKind Kind, byte[]? Body, long Version)
{
    /// <summary>For a patch: the stored names of the fields to remove; <see cref="Body"/> holds the fields to set.</summary>
    public string[] Deletes { get; init; } = [];
}
