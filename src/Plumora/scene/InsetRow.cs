using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Scene;

/// <summary>Rows that start beside something on the left (a picture) instead of at the margin.</summary>
internal static class InsetRow
{
    /// <summary>Spans the parent from <paramref name="left"/> to <paramref name="right"/> units inside its edges, centred at y below the top.</summary>
    public static T RowFrom<T>(this T e, float left, float right, float y, float height) where T : UiElement
    {
        e.AnchorMin = new Vector2(0, 1);
        e.AnchorMax = new Vector2(1, 1);
        e.OffsetMin = new Vector2(left, y - height / 2);
        e.OffsetMax = new Vector2(-right, y + height / 2);
        return e;
    }
}
