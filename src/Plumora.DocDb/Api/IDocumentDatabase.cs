namespace Plumora.DocDb.Api;

/// <summary>The shared document database. Safe to use from many threads at once; awaits resume on the caller's context.</summary>
public interface IDocumentDatabase : IAsyncDisposable
{
    CollectionReference Collection(string name);

    WriteBatch Batch();

    /// <summary>
    /// Runs <paramref name="body"/> (reads, then writes) and commits its writes all or nothing. When a document it
    /// read changed before the commit, the body runs again, up to a limit; then this throws.
    /// </summary>
    Task<T> RunTransactionAsync<T>(Func<Transaction, Task<T>> body);

    Task RunTransactionAsync(Func<Transaction, Task> body);

    /// <summary>As the other overload, but all within <paramref name="bound"/>: what is left of a longer call's time.</summary>
    Task<T> RunTransactionAsync<T>(TimeSpan bound, Func<Transaction, Task<T>> body);

    /// <summary>The longest one call waits, every retry included.</summary>
    TimeSpan CallBound { get; }

    /// <summary>Backend and location, safe for logs: never a password.</summary>
    string Description { get; }
}
