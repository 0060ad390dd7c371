using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Scene;

namespace Plumora.Shell;

/// <summary>The start screen: the app's name, a spinning loading indicator, and a retry when the store cannot be reached.</summary>
public sealed class IdleView
{
    public IdleView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.IdleScreen, "Plumora", visible: true);
        Shell.Title.Row(0.5f, 140, 260, Theme.Margin);
        // Nothing else is on this screen while it loads, so its wheel has the middle to itself and there is
        // nothing under it to dim.
        Shell.Loading.Find<Image>(ElementNames.Wheel(ElementNames.Loading(ElementNames.IdleScreen)))!.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150));
        ((Image)Shell.Loading).Color = Theme.Scrim.WithAlpha(0);
        kit.Label(Shell.Content, "IdleTagline", "Followers & likes, fair and square", Theme.BodySize, Theme.TextSecondary)
            .Row(0.5f, 70, 160, Theme.Margin);

        ConnectionProblem = Shell.Content.Add(new UiElement(ElementNames.IdleConnectionProblem)).Stretch();
        kit.Label(ConnectionProblem, "IdleConnectionText", "Can't connect, please check your internet connection!", Theme.BodySize, Theme.TextPrimary)
            .Row(0.5f, 140, -40, Theme.Margin);
        RetryButton = kit.Button(ConnectionProblem, ElementNames.IdleRetry, "Retry");
        RetryButton.Row(0.5f, Theme.ControlHeight, -220, 250);
        ConnectionProblem.SetActive(false);
    }

    public ScreenShell Shell { get; }
    public UiElement ConnectionProblem { get; }
    public Button RetryButton { get; }
}
