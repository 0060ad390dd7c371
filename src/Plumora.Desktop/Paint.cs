using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Colours of the element tree as raylib colours.</summary>
public static class Paint
{
    public static Color Of(Rgba color, float opacity) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * opacity), 0, 255));

    /// <summary>The colour with its red, green and blue scaled by <paramref name="factor"/>.</summary>
    public static Color Shade(Color color, float factor) =>
        new((byte)(color.R * factor), (byte)(color.G * factor), (byte)(color.B * factor), color.A);

    public static Color Fade(Color color, float opacity) =>
        color with { A = (byte)Math.Clamp(MathF.Round(color.A * opacity), 0, 255) };
}
