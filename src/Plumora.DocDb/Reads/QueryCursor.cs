using Plumora.DocDb.Values;

namespace Plumora.DocDb.Reads;

/// <summary>Where an ordered query resumes: after the document with this order value and id.</summary>
internal sealed record QueryCursor(Timestamp Time, string Id);
