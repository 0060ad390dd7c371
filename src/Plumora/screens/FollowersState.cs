using Plumora.Shell;

namespace Plumora.Screens;

public sealed class FollowersState : BaseState
{
}
