using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// Finds a horizontal band of the window that covers nothing the user needs next: no control they can reach
/// (a button, toggle or field that is shown and not hidden under something drawn above it), and where there is
/// room, no text they are reading.
/// </summary>
internal sealed class ClearBand
{
    private const float Clearance = 16;
    private const float Step = 8;
    private const float Edge = 40;

    private readonly Canvas _canvas;
    private readonly List<Rect> _controls;
    private readonly List<Rect> _texts;

    /// <param name="ownElement">What sits in the band itself (the toast), which is never in its own way.</param>
    public ClearBand(Canvas canvas, ITextMeasure measure, UiElement ownElement)
    {
        _canvas = canvas;
        // Elements shown or moved since the last layout pass are where they will be drawn only after one.
        canvas.Layout();
        var drawn = canvas.SelfAndDescendants().ToList();
        var order = new Dictionary<UiElement, int>(drawn.Count);
        for (var i = 0; i < drawn.Count; i++) order[drawn[i]] = i;
        _controls = drawn.Where(e => e is Button or Toggle or TextField && IsReachable(e)).Select(e => e.WorldRect).ToList();
        _texts = drawn.OfType<Text>()
            .Where(t => t.Content.Length > 0 && IsShown(t) && !IsWithin(t, ownElement))
            .Select(t => (Text: t, Box: TextBox.Covered(t, measure)))
            .Where(t => !IsCovered(t.Text, t.Box, order))
            .Select(t => t.Box)
            .ToList();
    }

    /// <summary>Whether a band of the given height centred at <paramref name="y"/> is clear: of texts too when they are asked.</summary>
    public bool IsClear(float y, float height, float left, float right, bool ofTexts) =>
        Clear(_controls, y, height, left, right) && (!ofTexts || Clear(_texts, y, height, left, right));

    /// <summary>
    /// The centre of the lowest band clear of controls and texts; else of the lowest clear of controls; else of the
    /// top-most one. Says whether the band it found is clear of texts.
    /// </summary>
    public (float Y, bool OfTexts) Lowest(float height, float left, float right)
    {
        var top = _canvas.WorldRect.Max.Y - Edge - height / 2;
        foreach (var ofTexts in new[] { true, false })
        {
            for (var y = Edge + height / 2; y <= top; y += Step)
                if (IsClear(y, height, left, right, ofTexts)) return (y, ofTexts);
        }
        return (top, false);
    }

    private static bool Clear(List<Rect> boxes, float y, float height, float left, float right)
    {
        foreach (var box in boxes)
            if (Overlaps(box, y, height, left, right)) return false;
        return true;
    }

    private static bool Overlaps(Rect box, float y, float height, float left, float right) =>
        box.X < right && box.Max.X > left
        && box.Y < y + height / 2 + Clearance && box.Max.Y > y - height / 2 - Clearance;

    private static bool IsShown(UiElement element) => element.ActiveInHierarchy && element.EffectiveAlpha > 0.001f;

    private static bool IsWithin(UiElement element, UiElement ancestor)
    {
        for (var node = element; node != null; node = node.Parent)
            if (node == ancestor) return true;
        return false;
    }

    private bool IsReachable(UiElement control)
    {
        if (!IsShown(control) || !control.TakesInput()) return false;
        for (var node = _canvas.Pick(control.WorldRect.Center); node != null; node = node.Parent)
            if (node == control) return true;
        return false;
    }

    // Hidden when what takes a tap at its middle is drawn after it and holds no part of it: an ad, a sheet or a
    // backdrop over the screen. A control there is kept clear of anyway.
    private bool IsCovered(Text text, Rect box, Dictionary<UiElement, int> order)
    {
        var hit = _canvas.Pick(box.Center);
        return hit != null && order[hit] > order[text] && !IsWithin(text, hit) && hit is not (Button or Toggle or TextField);
    }
}
