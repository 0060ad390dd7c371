namespace Plumora.DocDb.Json;

/// <summary>One field row to write: its name and encoded value.</summary>
/// <param name="IsNew">The commit saw no such field: another writer creating it first is a conflict.</param>
internal readonly record struct StoredField(string Name, byte[] Value, bool IsNew);
