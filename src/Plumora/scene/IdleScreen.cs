/*
 * Builds the start screen on a ScreenShell, moves the shell's title towards the middle so that a
 * tagline fits beneath it, and returns the IdleState it attaches.
 */
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Scene;

/// <summary>The start screen: the app's name and a spinning loading indicator.</summary>
public static class IdleScreen
{
    public static IdleState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "Idle", "Plumora");
        shell.Title.Row(0.5f, 140, 260, Theme.Margin);
        kit.Label(shell.Content, "IdleTagline", "Followers & likes, fair and square", Theme.BodySize, Theme.TextSecondary)
            .Row(0.5f, 70, 160, Theme.Margin);
        return shell.Attach(new IdleState());
    }
}
