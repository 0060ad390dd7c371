using Plumora.DocDb.Api;

namespace Plumora.Exchange.Store;

/// <summary>A task document as read: its reference and its fields, entries as records where the read decoded them.</summary>
internal sealed record TaskDocument(DocumentReference Source, IReadOnlyDictionary<string, object?> Fields);
