namespace Plumora.Platform.DocDb;

internal enum FeedRowKind
{
    /// <summary>The document row: created or replaced whole at this version.</summary>
    Document,
    Field,
    FieldDeleted,
    DocumentDeleted,
}
