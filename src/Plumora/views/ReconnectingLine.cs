using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The small line a screen that follows the store shows while it has lost it.</summary>
public static class ReconnectingLine
{
    public const string TEXT = "Connection lost, restoring…";

    /// <param name="top">The line's top edge, below the parent's top.</param>
    public static Text Add(SceneKit kit, UiElement parent, string name, float top)
    {
        var line = kit.Label(parent, name, TEXT, Theme.SmallSize - 4, Theme.Gold);
        line.Row(1, 40, -top - 20, Theme.Margin);
        line.RaycastTarget = false;
        line.SetActive(false);
        return line;
    }
}
