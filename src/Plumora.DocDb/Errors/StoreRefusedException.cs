namespace Plumora.DocDb.Errors;

/// <summary>The service refused a call under one of its access rules; nothing was written.</summary>
public sealed class StoreRefusedException(string rule) : DocumentDatabaseException($"The store refused this change ({rule}).")
{
    public string Rule { get; } = rule;
}
