/*
 * Tells writes apart; Update needs the stored body, Set only for increments.
 */
namespace Plumora.DocDb.Commit;

internal enum WriteKind
{
    Set,
    Update,
    Delete,
}
