using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Scene;

/// <summary>Ways of placing elements that the screens' layouts share, measured from the parent's edges.</summary>
public static class Placement
{
    /// <summary>Spans the parent's width between the insets, <paramref name="top"/> below its top edge.</summary>
    public static T FromTop<T>(this T e, float top, float height, float left = 64, float right = 64) where T : UiElement
    {
        e.AnchorMin = new Vector2(0, 1);
        e.AnchorMax = new Vector2(1, 1);
        e.OffsetMin = new Vector2(left, -top - height);
        e.OffsetMax = new Vector2(-right, -top);
        return e;
    }

    /// <summary>The left or right half of a control-high row, <paramref name="bottom"/> above the parent's bottom edge.</summary>
    public static T InHalf<T>(this T e, bool right, float bottom, float margin = 64) where T : UiElement
    {
        const float gap = 16;
        e.AnchorMin = new Vector2(right ? 0.5f : 0, 0);
        e.AnchorMax = new Vector2(right ? 1 : 0.5f, 0);
        e.OffsetMin = new Vector2(right ? gap : margin, bottom);
        e.OffsetMax = new Vector2(right ? -margin : -gap, bottom + Theme.ControlHeight);
        return e;
    }
}
