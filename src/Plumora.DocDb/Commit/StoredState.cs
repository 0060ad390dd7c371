using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>An existing document as a commit found it: its version when asked for, and the fields asked for.</summary>
internal readonly record struct StoredState(long Version, FieldMap Fields);
