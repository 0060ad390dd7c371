using System.Numerics;

namespace Plumora.Platform.Ui;

/// <summary>Shorthands for the common ways of placing an element in its parent.</summary>
public static class Layout
{
    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static T Stretch<T>(this T e, float left = 0, float bottom = 0, float right = 0, float top = 0)
        where T : UiElement
    {
        e.AnchorMin = Vector2.Zero;
        e.AnchorMax = Vector2.One;
        e.OffsetMin = new Vector2(left, bottom);
        e.OffsetMax = new Vector2(-right, -top);
        return e;
    }

    /// <summary>A fixed size whose centre sits at <paramref name="position"/> from the anchor point.</summary>
    public static T Place<T>(this T e, Vector2 anchor, Vector2 size, Vector2 position = default)
        where T : UiElement
    {
        e.AnchorMin = anchor;
        e.AnchorMax = anchor;
        e.OffsetMin = position - size / 2;
        e.OffsetMax = position + size / 2;
        return e;
    }

    /// <summary>Spans the parent's width (inset by <paramref name="margin"/>), fixed height, centred at y from the anchor line.</summary>
    public static T Row<T>(this T e, float anchorY, float height, float y = 0, float margin = 0)
        where T : UiElement
    {
        e.AnchorMin = new Vector2(0, anchorY);
        e.AnchorMax = new Vector2(1, anchorY);
        e.OffsetMin = new Vector2(margin, y - height / 2);
        e.OffsetMax = new Vector2(-margin, y + height / 2);
        return e;
    }
}
