namespace Plumora.Platform.DocDb;

internal enum DocumentWriteKind
{
    /// <summary>Insert or replace; the commit did not look whether the document exists.</summary>
    Put,

    /// <summary>The commit saw no document; another writer creating it first is a conflict.</summary>
    Insert,

    /// <summary>The commit saw (and locked) the document.</summary>
    Replace,

    Delete,

    /// <summary>Merge top-level fields into the stored document, which must exist; the commit did not look at it.</summary>
    Patch,
}
