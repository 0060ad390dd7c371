namespace Plumora.Platform.DocDb;

/// <summary>A document as a commit found it: its version and, when asked for, its body.</summary>
internal readonly record struct StoredState(long Version, FieldMap? Body);
