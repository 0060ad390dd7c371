namespace Plumora.Server;

/// <summary>A phone read its feed so slowly that the frames waiting for it filled its backlog.</summary>
internal sealed class FeedBacklogException() : Exception("The phone fell too far behind its feed.");
