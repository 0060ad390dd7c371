using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Scene;

/// <summary>The start screen: the app's name, a spinning loading indicator, and a retry when the store cannot be reached.</summary>
public static class IdleScreen
{
    public static IdleState Build(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        var shell = new ScreenShell(kit, scene, parent, "Idle", "Plumora", visible: true);
        shell.Title.Row(0.5f, 140, 260, Theme.Margin);
        kit.Label(shell.Content, "IdleTagline", "Followers & likes, fair and square", Theme.BodySize, Theme.TextSecondary)
            .Row(0.5f, 70, 160, Theme.Margin);

        var problem = shell.Content.Add(new UiElement("IdleConnectionProblem")).Stretch();
        kit.Label(problem, "IdleConnectionText", "Can't connect, please check your internet connection!", Theme.BodySize, Theme.TextPrimary)
            .Row(0.5f, 140, -40, Theme.Margin);
        var retry = kit.Button(problem, "IdleRetry", "Retry");
        retry.Row(0.5f, Theme.ControlHeight, -220, 250);
        problem.SetActive(false);

        return shell.Attach(new IdleState { _connectionProblem = problem, _retryButton = retry });
    }
}
