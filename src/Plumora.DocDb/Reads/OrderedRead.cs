using Plumora.DocDb.Api;

namespace Plumora.DocDb.Reads;

/// <summary>An ordered query as a backend runs it: the index that serves it, the equality values in the index's field order, the cursor.</summary>
internal sealed record OrderedRead(CollectionReference Collection, OrderedIndex Index, IReadOnlyList<string> Values, int? Limit, QueryCursor? After);
