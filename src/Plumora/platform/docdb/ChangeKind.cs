/*
 * Tells what happened to a document; a listener's first delivery reports existing ones as Added.
 */
namespace Plumora.Platform.DocDb;

public enum ChangeKind
{
    Added,
    Modified,
    Removed,
}
