/*
 * Update needs the stored body first, Set only with increments, Delete never.
 */
namespace Plumora.Platform.DocDb;

internal enum WriteKind
{
    Set,
    Update,
    Delete,
}
