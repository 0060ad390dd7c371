/*
 * A screen type that adds no members to what BaseState supplies.
 */
using Plumora.Shell;

namespace Plumora.Screens;

public sealed class LikesState : BaseState
{
}
