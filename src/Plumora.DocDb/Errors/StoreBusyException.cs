namespace Plumora.DocDb.Errors;

/// <summary>The service turned a call away for now (too many writes, or its database is away); retried.</summary>
internal sealed class StoreBusyException(string message) : Exception(message);
