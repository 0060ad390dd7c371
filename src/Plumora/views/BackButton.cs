using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The control at the top left of a screen that is reached from another one and leads back to it.</summary>
public static class BackButton
{
    public static Button Add(SceneKit kit, UiElement root, string name)
    {
        var button = kit.Button(root, name, "← Back", Theme.SurfaceRaised);
        button.Place(new Vector2(0, 1), new Vector2(230, 110), new Vector2(Theme.Margin + 115, -150));
        return button;
    }
}
