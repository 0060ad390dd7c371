namespace Plumora.DocDb.Commit;

internal enum DocumentWriteKind
{
    /// <summary>The commit saw no document; another writer creating it first is a conflict.</summary>
    Create,

    /// <summary>A new version of the whole document: fields not written go.</summary>
    Replace,

    /// <summary>Writes and removes the named fields of an existing document and leaves the others.</summary>
    Patch,

    Delete,
}
