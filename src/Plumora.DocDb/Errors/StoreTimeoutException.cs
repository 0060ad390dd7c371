namespace Plumora.DocDb.Errors;

/// <summary>A store call ran out of its time bound; nothing it meant to write was written.</summary>
public sealed class StoreTimeoutException : DocumentDatabaseException
{
    public StoreTimeoutException(string message, Exception? lastError = null)
        : base(lastError == null ? message : $"{message}: {lastError.Message}", lastError)
    {
    }
}
