using System.Numerics;

namespace Plumora.Platform.Ui;

/// <summary>The root of an element tree: a fixed reference size that the host scales to the window.</summary>
public sealed class Canvas : UiElement
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public Canvas(string name = "Canvas") : base(name)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        OffsetMin = Vector2.Zero;
        OffsetMax = new Vector2(ReferenceWidth, ReferenceHeight);
        Layout();
    }

    /// <summary>What the host fills the window with around and beneath the tree.</summary>
    public Rgba ClearColor { get; set; }

    public void Layout() => Layout(new Rect(0, 0, 0, 0), 1f);

    /// <summary>The top-most active, visible, input-taking element under the point, or null.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        Layout();
        return Pick(point);
    }

    /// <summary>As <see cref="HitTest"/>, on the rectangles of the last layout pass.</summary>
    public UiElement? Pick(Vector2 point) => HitTest(this, point);

    private static UiElement? HitTest(UiElement element, Vector2 point)
    {
        if (!element.ActiveSelf) return null;
        if (element.CanvasGroup is { BlocksRaycasts: false }) return null;
        for (var i = element.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(element.Children[i], point);
            if (hit != null) return hit;
        }
        var visible = element.EffectiveAlpha > 0.001f;
        return element.RaycastTarget && visible && element.WorldRect.Contains(point) ? element : null;
    }
}
