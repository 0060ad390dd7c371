using System.Numerics;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Where a frame's shapes and text go, in window pixels: the window itself, or a recording of the calls.</summary>
public interface IDrawTarget
{
    void FillRectangle(Rectangle rect, Color color);

    /// <summary>Triangles, three vertices each, in either winding.</summary>
    void Triangles(ReadOnlySpan<Vertex> vertices);

    /// <summary>Text as UTF-8 bytes ending in a zero byte.</summary>
    void Text(Font font, ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color);

    void BeginClip(int x, int y, int width, int height);

    void EndClip();

    /// <summary>Turns what follows, until <see cref="EndRotation"/>, about the origin moved to <paramref name="centre"/>.</summary>
    void BeginRotation(Vector2 centre, float degrees);

    void EndRotation();
}
