namespace Plumora.DocDb.Errors;

/// <summary>A SQLite store file that did not open, and why; nothing at its path was changed.</summary>
public sealed class StoreFileException(string path, StoreFileProblem problem, string message, Exception? innerException = null)
    : DocumentDatabaseException(message, innerException)
{
    /// <summary>The file's full path.</summary>
    public string Path { get; } = path;

    public StoreFileProblem Problem { get; } = problem;
}
