using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// Finds a horizontal band of the window that covers no control the user can reach: a button,
/// toggle or field that is shown and not hidden under something drawn above it.
/// </summary>
internal static class ClearBand
{
    private const float Clearance = 16;
    private const float Step = 8;
    private const float Edge = 40;

    /// <summary>Whether a band of the given height centred at <paramref name="y"/> covers no reachable control.</summary>
    public static bool IsClear(Canvas canvas, float y, float height, float left, float right) =>
        !Controls(canvas).Any(c => Overlaps(c.WorldRect, y, height, left, right));

    /// <summary>The centre of the lowest clear band, or of the top-most one when nothing is clear.</summary>
    public static float Lowest(Canvas canvas, float height, float left, float right)
    {
        var controls = Controls(canvas).Select(c => c.WorldRect).ToList();
        var top = canvas.WorldRect.Max.Y - Edge - height / 2;
        for (var y = Edge + height / 2; y <= top; y += Step)
            if (!controls.Any(r => Overlaps(r, y, height, left, right))) return y;
        return top;
    }

    private static bool Overlaps(Rect control, float y, float height, float left, float right) =>
        control.X < right && control.Max.X > left
        && control.Y < y + height / 2 + Clearance && control.Max.Y > y - height / 2 - Clearance;

    private static IEnumerable<UiElement> Controls(Canvas canvas) =>
        canvas.SelfAndDescendants().Where(e => e is Button or Toggle or TextField && IsReachable(canvas, e));

    private static bool IsReachable(Canvas canvas, UiElement control)
    {
        if (!control.ActiveInHierarchy || control.EffectiveAlpha <= 0.001f || !control.TakesInput()) return false;
        for (var node = canvas.Pick(control.WorldRect.Center); node != null; node = node.Parent)
            if (node == control) return true;
        return false;
    }
}
