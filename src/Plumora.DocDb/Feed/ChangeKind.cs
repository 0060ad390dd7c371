/*
 * Says what a FeedChange did to its document; first-load documents arrive as Added.
 */
namespace Plumora.DocDb.Feed;

public enum ChangeKind
{
    Added,
    Modified,
    Removed,
}
