namespace Plumora.DocDb.Feed;

internal enum FeedRowKind
{
    /// <summary>The document row: created or replaced whole at this version.</summary>
    Document,
    Field,
    FieldDeleted,
    DocumentDeleted,
}
