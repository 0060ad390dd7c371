namespace Plumora.DocDb.Feed;

public enum FeedState
{
    Live,

    /// <summary>The store cannot be reached; the listener goes on trying and resumes where it was.</summary>
    Reconnecting,
}
