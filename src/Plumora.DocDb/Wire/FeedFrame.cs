using Plumora.DocDb.Feed;

namespace Plumora.DocDb.Wire;

/// <summary>
/// One line of the service's feed: changed rows, and, from the shared listener, the floor that every row at or
/// below it has now been sent. The first line after (re)connecting is the catch-up read and carries no floor.
/// </summary>
internal readonly record struct FeedFrame(List<FeedRow> Rows, long? Floor, bool CaughtUp);
