using System.Numerics;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Rounded rectangles and filled polygons in window pixels, smooth at any size.</summary>
public static class Shapes
{
    public static void FillRounded(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), color);
    }

    /// <summary>An outline of the given thickness lying inside the rectangle.</summary>
    public static void StrokeRounded(Rectangle rect, float radius, float thickness, Color color)
    {
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            FillRounded(rect, radius, color);
            return;
        }
        var innerRadius = MathF.Max(0, radius - thickness);
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, innerRadius), Segments(radius), thickness, color);
    }

    /// <summary>Fills a polygon whose every edge can be seen from its centroid (convex, or star-like): a fan around that centre.</summary>
    public static void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var centre = Vector2.Zero;
        foreach (var point in points) centre += point;
        centre /= points.Length;
        for (var i = 0; i < points.Length; i++) FillTriangle(centre, points[i], points[(i + 1) % points.Length], color);
    }

    /// <summary>A triangle in either winding; raylib culls the one it calls the back.</summary>
    public static void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    private static float Roundness(Rectangle rect, float radius)
    {
        var shortSide = MathF.Min(rect.Width, rect.Height);
        return shortSide <= 0 ? 0 : Math.Clamp(radius / (shortSide / 2), 0, 1);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2) + 6, 8, 48);
}
