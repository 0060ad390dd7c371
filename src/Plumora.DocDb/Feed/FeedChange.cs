namespace Plumora.DocDb.Feed;

/// <summary>
/// What one commit (or several in a row) did to a document. A whole change carries every field of the
/// document; a partial one only the fields written and the names of those removed, so one credit on a
/// document of thousands of entries arrives as one entry.
/// </summary>
public sealed class FeedChange
{
    public FeedChange(string id, ChangeKind kind, bool whole, IReadOnlyDictionary<string, object?> fields, IReadOnlyList<string> removedFields)
    {
        Id = id;
        Kind = kind;
        Whole = whole;
        Fields = fields;
        RemovedFields = removedFields;
    }

    public string Id { get; }

    public ChangeKind Kind { get; }

    /// <summary>True when <see cref="Fields"/> is the whole document, which replaces what was known of it.</summary>
    public bool Whole { get; }

    public IReadOnlyDictionary<string, object?> Fields { get; }

    public IReadOnlyList<string> RemovedFields { get; }

    public override string ToString() => $"{Kind} {Id}{(Whole ? " (whole)" : "")} [{string.Join(", ", Fields.Keys)}] -[{string.Join(", ", RemovedFields)}]";
}
