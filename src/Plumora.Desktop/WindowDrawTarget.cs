/*
 * Passes drawing calls on to raylib, using its lower-level rlgl calls for triangles and rotation.
 * BeginClip and BeginRotation change state that stays in force until EndClip or EndRotation, so
 * each needs its partner.
 */
using System.Numerics;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Draws into the open window through raylib.</summary>
public sealed unsafe class WindowDrawTarget : IDrawTarget
{
    public void FillRectangle(Rectangle rect, Color color) => Raylib.DrawRectangleRec(rect, color);

    public void Triangles(ReadOnlySpan<Vertex> vertices)
    {
        // Makes room in the batch before Begin, so the triangles are not split by a full buffer.
        Rlgl.CheckRenderBatchLimit(vertices.Length);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            var a = vertices[i];
            var b = vertices[i + 1];
            var c = vertices[i + 2];
            // Raylib culls the winding it takes for the back.
            var cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            // With y pointing down, (0,0), (1,0), (0,1) gives a cross of 1, so its last two
            // corners are swapped.
            if (cross > 0) (b, c) = (c, b);
            Emit(a);
            Emit(b);
            Emit(c);
        }
        Rlgl.End();
    }

    public void Text(Font font, ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color)
    {
        fixed (byte* text = utf8) Raylib.DrawTextEx(font, (sbyte*)text, position, size, 0, color);
    }

    public void BeginClip(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);

    public void EndClip() => Raylib.EndScissorMode();

    public void BeginRotation(Vector2 centre, float degrees)
    {
        Rlgl.PushMatrix();
        // No translation back follows, so whatever is drawn until EndRotation is placed relative
        // to the centre.
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
    }

    public void EndRotation() => Rlgl.PopMatrix();

    private static void Emit(Vertex vertex)
    {
        // rlgl gives a vertex the colour set last, so the colour must come first.
        Rlgl.Color4ub(vertex.Color.R, vertex.Color.G, vertex.Color.B, vertex.Color.A);
        Rlgl.Vertex2f(vertex.Position.X, vertex.Position.Y);
    }
}
