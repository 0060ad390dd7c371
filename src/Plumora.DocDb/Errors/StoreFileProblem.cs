namespace Plumora.DocDb.Errors;

/// <summary>What keeps a SQLite store file from opening.</summary>
public enum StoreFileProblem
{
    /// <summary>The folder the file is to be in is not there (only the default store's folder is ever made).</summary>
    FolderMissing,

    /// <summary>The path names a folder.</summary>
    IsFolder,

    /// <summary>The file is not a SQLite database, or is damaged beyond reading.</summary>
    NotADatabase,

    /// <summary>Another program holds the file's lock and did not let go in time.</summary>
    LockedElsewhere,

    /// <summary>The file, or its folder, may not be read and written by this user.</summary>
    NotAllowed,

    /// <summary>Anything else that stops SQLite opening the file.</summary>
    CannotOpen,
}
