using System.Numerics;
using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// Fits the 9:16 canvas into the window (letterboxed) and converts between canvas units
/// (y up, origin bottom-left) and window pixels (y down, origin top-left).
/// </summary>
public sealed class CanvasViewport
{
    public float Scale { get; private set; } = 1f;

    /// <summary>The window pixel of the canvas's top-left corner.</summary>
    public Vector2 Origin { get; private set; }

    public void Fit(int windowWidth, int windowHeight)
    {
        Scale = MathF.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        // Whole pixels, so text and hairlines stay on the pixel grid.
        Origin = new Vector2(
            MathF.Round((windowWidth - Canvas.ReferenceWidth * Scale) / 2),
            MathF.Round((windowHeight - Canvas.ReferenceHeight * Scale) / 2));
    }

    public float Pixels(float canvasUnits) => canvasUnits * Scale;

    public Vector2 ToWindow(Vector2 canvasPoint) =>
        Origin + new Vector2(canvasPoint.X, Canvas.ReferenceHeight - canvasPoint.Y) * Scale;

    public Vector2 ToCanvas(Vector2 windowPoint)
    {
        var local = (windowPoint - Origin) / Scale;
        return new Vector2(local.X, Canvas.ReferenceHeight - local.Y);
    }

    public Rectangle ToWindow(Rect rect)
    {
        var topLeft = ToWindow(new Vector2(rect.X, rect.Y + rect.Height));
        return new Rectangle(topLeft.X, topLeft.Y, rect.Width * Scale, rect.Height * Scale);
    }
}
