using System.Numerics;

namespace Plumora.Platform.Ui;

/// <summary>Shorthands for the common ways of placing an element in its parent, measured from the parent's edges.</summary>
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
        where T : UiElement =>
        e.Span(margin, margin, anchorY, y, height);

    /// <summary>A row that starts beside something on the left (a picture) instead of at the margin, centred at y below the top.</summary>
    public static T RowFrom<T>(this T e, float left, float right, float y, float height)
        where T : UiElement =>
        e.Span(left, right, 1, y, height);

    /// <summary>Spans the parent's width between the insets, <paramref name="top"/> below its top edge.</summary>
    public static T FromTop<T>(this T e, float top, float height, float left = 64, float right = 64)
        where T : UiElement
    {
        e.AnchorMin = new Vector2(0, 1);
        e.AnchorMax = new Vector2(1, 1);
        e.OffsetMin = new Vector2(left, -top - height);
        e.OffsetMax = new Vector2(-right, -top);
        return e;
    }

    /// <summary>The left or right half of a row, <paramref name="bottom"/> above the parent's bottom edge.</summary>
    public static T InHalf<T>(this T e, bool right, float bottom, float height, float margin = 64)
        where T : UiElement
    {
        const float gap = 16;
        e.AnchorMin = new Vector2(right ? 0.5f : 0, 0);
        e.AnchorMax = new Vector2(right ? 1 : 0.5f, 0);
        e.OffsetMin = new Vector2(right ? gap : margin, bottom);
        e.OffsetMax = new Vector2(right ? -margin : -gap, bottom + height);
        return e;
    }

    private static T Span<T>(this T e, float left, float right, float anchorY, float y, float height)
        where T : UiElement
    {
        e.AnchorMin = new Vector2(0, anchorY);
        e.AnchorMax = new Vector2(1, anchorY);
        e.OffsetMin = new Vector2(left, y - height / 2);
        e.OffsetMax = new Vector2(-right, y + height / 2);
        return e;
    }
}
