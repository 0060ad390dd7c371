namespace Plumora.DocDb.Errors;

/// <summary>The service turned a call away for now (too many writes, or its database is away); retried.</summary>
public sealed class StoreBusyException(string message) : DocumentDatabaseException(message);
