using System.Numerics;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// Filled shapes in window pixels with edges smoothed by the shapes themselves: each edge gets a fringe one
/// pixel wide that fades to transparent, so they stay smooth without multisampling.
/// </summary>
public static class Shapes
{
    /// <summary>How far, in pixels, an edge fades out.</summary>
    private const float Feather = 1f;

    /// <summary>The longest a fringe reaches out of a sharp corner, in pixels.</summary>
    private const float MaxMiter = 2f;

    private const int MaxCornerSegments = 48;

    public static void FillRounded(IDrawTarget target, Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        if (radius < 1)
        {
            target.FillRectangle(rect, color);
            return;
        }
        var segments = Segments(radius);
        Span<Vector2> points = stackalloc Vector2[4 * (segments + 1)];
        Span<Vector2> normals = stackalloc Vector2[points.Length];
        RoundedOutline(rect, radius, segments, points, normals);
        Fill(target, points, normals, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), color);
    }

    /// <summary>An outline of the given thickness lying inside the rectangle.</summary>
    public static void StrokeRounded(IDrawTarget target, Rectangle rect, float radius, float thickness, Color color)
    {
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            FillRounded(target, rect, radius, color);
            return;
        }
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        // The same number of points on both outlines, so each outer point faces an inner one.
        var segments = Segments(radius);
        Span<Vector2> outer = stackalloc Vector2[4 * (segments + 1)];
        Span<Vector2> outerNormals = stackalloc Vector2[outer.Length];
        Span<Vector2> innerPoints = stackalloc Vector2[outer.Length];
        Span<Vector2> innerNormals = stackalloc Vector2[outer.Length];
        RoundedOutline(rect, radius, segments, outer, outerNormals);
        RoundedOutline(inner, MathF.Max(0, radius - thickness), segments, innerPoints, innerNormals);
        Band(target, outer, outerNormals, innerPoints, innerNormals, closed: true, color);
    }

    public static void FillCircle(IDrawTarget target, Vector2 centre, float radius, Color color)
    {
        if (radius <= 0) return;
        var segments = Math.Clamp((int)(radius * 0.8f), 12, 96);
        Span<Vector2> points = stackalloc Vector2[segments];
        Span<Vector2> normals = stackalloc Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var angle = MathF.Tau * i / segments;
            normals[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            points[i] = centre + normals[i] * radius;
        }
        Fill(target, points, normals, centre, color);
    }

    /// <summary>Part of a ring, between two angles in degrees, clockwise on the window from +x (as raylib's rings).</summary>
    public static void FillRing(IDrawTarget target, Vector2 centre, float innerRadius, float outerRadius, float startAngle, float endAngle, int segments, Color color)
    {
        Span<Vector2> outer = stackalloc Vector2[segments + 1];
        Span<Vector2> inner = stackalloc Vector2[segments + 1];
        Span<Vector2> normals = stackalloc Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var angle = (startAngle + (endAngle - startAngle) * i / segments) * MathF.PI / 180;
            normals[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            outer[i] = centre + normals[i] * outerRadius;
            inner[i] = centre + normals[i] * innerRadius;
        }
        Band(target, outer, normals, inner, normals, closed: MathF.Abs(endAngle - startAngle) >= 360, color);
    }

    /// <summary>A straight stroke with square ends.</summary>
    public static void Line(IDrawTarget target, Vector2 from, Vector2 to, float thickness, Color color)
    {
        var along = to - from;
        if (along.LengthSquared() == 0) return;
        var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (thickness / 2);
        Span<Vector2> corners = [from + across, to + across, to - across, from - across];
        FillPolygon(target, corners, color);
    }

    public static void FillTriangle(IDrawTarget target, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<Vector2> corners = [a, b, c];
        FillPolygon(target, corners, color);
    }

    /// <summary>Fills a polygon whose every edge can be seen from its centroid (convex, or star-like): a fan around that centre.</summary>
    public static void FillPolygon(IDrawTarget target, ReadOnlySpan<Vector2> points, Color color)
    {
        var centre = Vector2.Zero;
        var twiceArea = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var next = points[(i + 1) % points.Length];
            centre += points[i];
            twiceArea += points[i].X * next.Y - next.X * points[i].Y;
        }
        if (twiceArea == 0) return;
        centre /= points.Length;
        // Outward is to the right of each edge when the points turn one way, to the left when they turn the other.
        var outward = twiceArea > 0 ? 1f : -1f;
        Span<Vector2> normals = stackalloc Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var previous = EdgeNormal(points[(i + points.Length - 1) % points.Length], points[i], outward);
            var next = EdgeNormal(points[i], points[(i + 1) % points.Length], outward);
            var sum = previous + next;
            if (sum.LengthSquared() < 1e-6f)
            {
                normals[i] = next;
                continue;
            }
            var bisector = Vector2.Normalize(sum);
            // Long enough that the fringe keeps its width along both edges, but no spike out of a sharp tip.
            var miter = 1 / MathF.Max(Vector2.Dot(bisector, next), 1 / MaxMiter);
            normals[i] = bisector * miter;
        }
        Fill(target, points, normals, centre, color);
    }

    /// <summary>A fan from the centre, then the fringe along the outline.</summary>
    private static void Fill(IDrawTarget target, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> normals, Vector2 centre, Color color)
    {
        var count = points.Length;
        Span<Vertex> vertices = stackalloc Vertex[count * 9];
        var clear = color with { A = 0 };
        var v = 0;
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            vertices[v++] = new Vertex(centre, color);
            vertices[v++] = new Vertex(points[i], color);
            vertices[v++] = new Vertex(points[j], color);
            v = Fringe(vertices, v, points[i], points[j], normals[i], normals[j], color, clear);
        }
        target.Triangles(vertices[..v]);
    }

    /// <summary>The area between two outlines of equal length, with a fringe outward on the first and inward on the second.</summary>
    private static void Band(IDrawTarget target, ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> outerNormals,
        ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> innerNormals, bool closed, Color color)
    {
        var count = outer.Length;
        var edges = closed ? count : count - 1;
        Span<Vertex> vertices = stackalloc Vertex[edges * 18];
        var clear = color with { A = 0 };
        var v = 0;
        for (var i = 0; i < edges; i++)
        {
            var j = (i + 1) % count;
            vertices[v++] = new Vertex(outer[i], color);
            vertices[v++] = new Vertex(outer[j], color);
            vertices[v++] = new Vertex(inner[j], color);
            vertices[v++] = new Vertex(outer[i], color);
            vertices[v++] = new Vertex(inner[j], color);
            vertices[v++] = new Vertex(inner[i], color);
            v = Fringe(vertices, v, outer[i], outer[j], outerNormals[i], outerNormals[j], color, clear);
            v = Fringe(vertices, v, inner[i], inner[j], -innerNormals[i], -innerNormals[j], color, clear);
        }
        target.Triangles(vertices[..v]);
    }

    private static int Fringe(Span<Vertex> vertices, int v, Vector2 a, Vector2 b, Vector2 normalA, Vector2 normalB, Color color, Color clear)
    {
        var outA = a + normalA * Feather;
        var outB = b + normalB * Feather;
        vertices[v++] = new Vertex(a, color);
        vertices[v++] = new Vertex(b, color);
        vertices[v++] = new Vertex(outB, clear);
        vertices[v++] = new Vertex(a, color);
        vertices[v++] = new Vertex(outB, clear);
        vertices[v++] = new Vertex(outA, clear);
        return v;
    }

    private static Vector2 EdgeNormal(Vector2 from, Vector2 to, float outward)
    {
        var edge = to - from;
        var length = edge.Length();
        return length == 0 ? Vector2.Zero : new Vector2(edge.Y, -edge.X) * (outward / length);
    }

    /// <summary>The outline clockwise on the window from the top-left corner's arc, each point with its outward normal.</summary>
    private static void RoundedOutline(Rectangle rect, float radius, int segments, Span<Vector2> points, Span<Vector2> normals)
    {
        Span<Vector2> centres =
        [
            new(rect.X + radius, rect.Y + radius),
            new(rect.X + rect.Width - radius, rect.Y + radius),
            new(rect.X + rect.Width - radius, rect.Y + rect.Height - radius),
            new(rect.X + radius, rect.Y + rect.Height - radius),
        ];
        var p = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            // Corners in turn: top-left from 180 degrees, top-right from 270, bottom-right from 0, bottom-left from 90.
            var start = MathF.PI + corner * MathF.PI / 2;
            for (var i = 0; i <= segments; i++)
            {
                var angle = start + MathF.PI / 2 * i / segments;
                var normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                normals[p] = normal;
                points[p++] = centres[corner] + normal * radius;
            }
        }
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2) + 4, 4, MaxCornerSegments);
}
