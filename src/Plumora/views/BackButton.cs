using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The control at the top left of a screen that is reached from another one and leads back to it; Escape too.</summary>
public static class BackButton
{
    public static Button Add(SceneKit kit, UiElement root, string name)
    {
        var button = kit.Button(root, name, "← Back", Theme.SurfaceRaised);
        button.ClickedByEscape = true;
        button.Place(new Vector2(0, 1), new Vector2(230, 110), new Vector2(Theme.Margin + 115, -150));
        // It takes the place of the screen's loading wheel, which turns at the other end of the title row instead.
        root.Find<Image>(ElementNames.Wheel(ElementNames.Loading(root.Name)))?.Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-Theme.Margin - 50, -150));
        return button;
    }
}
