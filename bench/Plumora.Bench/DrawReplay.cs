/*
 * Each draw method forwards its call to the wrapped target whether or not recording is on, so
 * recording does not change what is drawn. While recording, it first appends a Call to one list,
 * which keeps the order across kinds; vertex and text data go into two shared buffers that the
 * Call points into by offset. Replay walks that list and calls the wrapped target directly, so
 * replaying adds nothing to the recording. The expected order is StartRecording, a frame's draws,
 * StopRecording, then Replay as often as wanted.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Plumora.Desktop;
using Raylib_cs;

namespace Plumora.Bench;

/// <summary>
/// Passes a frame's draw calls on to the window and, while recording, keeps them, so that the same calls can
/// be made again later without the app: the baseline of the window's frame.
/// </summary>
public sealed class DrawReplay : IDrawTarget
{
    private enum Kind { Rectangle, Triangles, Text, BeginClip, EndClip, BeginRotation, EndRotation }

    /// <summary>
    /// One shape serves every kind, with unused fields left at default. Value is the text size or
    /// the rotation in degrees; Start and Length select a range of vertices or of text bytes. Font
    /// is kept as a struct copy, so its texture must still be loaded at replay.
    /// </summary>
    private readonly record struct Call(Kind Kind, Rectangle Rect, Color Color, Font Font, Vector2 Point, float Value, int Start, int Length);

    private readonly IDrawTarget _window;
    private readonly List<Call> _calls = new();
    /// <summary>
    /// Spans cannot be stored in a list, so their contents are copied here and into the text
    /// buffer.
    /// </summary>
    private readonly List<Vertex> _vertices = new();
    private readonly List<byte> _text = new();
    private bool _recording;

    public DrawReplay(IDrawTarget window) => _window = window;

    public int Calls => _calls.Count;

    /// <summary>Forgets what was kept and keeps the calls from now until <see cref="StopRecording"/>.</summary>
    public void StartRecording()
    {
        // The three lists are emptied together because the offsets in the calls are only valid for
        // the buffers they were recorded with.
        _calls.Clear();
        _vertices.Clear();
        _text.Clear();
        _recording = true;
    }

    public void StopRecording() => _recording = false;

    /// <summary>Makes the kept calls again, straight to the window.</summary>
    public void Replay()
    {
        // These spans view the lists' own storage, so nothing may be added to the lists until the
        // loop ends.
        var vertices = CollectionsMarshal.AsSpan(_vertices);
        var text = CollectionsMarshal.AsSpan(_text);
        foreach (var call in CollectionsMarshal.AsSpan(_calls))
        {
            switch (call.Kind)
            {
                case Kind.Rectangle: _window.FillRectangle(call.Rect, call.Color); break;
                case Kind.Triangles: _window.Triangles(vertices.Slice(call.Start, call.Length)); break;
                case Kind.Text: _window.Text(call.Font, text.Slice(call.Start, call.Length), call.Point, call.Value, call.Color); break;
                case Kind.BeginClip: _window.BeginClip((int)call.Rect.X, (int)call.Rect.Y, (int)call.Rect.Width, (int)call.Rect.Height); break;
                case Kind.EndClip: _window.EndClip(); break;
                case Kind.BeginRotation: _window.BeginRotation(call.Point, call.Value); break;
                case Kind.EndRotation: _window.EndRotation(); break;
            }
        }
    }

    public void FillRectangle(Rectangle rect, Color color)
    {
        if (_recording) _calls.Add(new Call(Kind.Rectangle, rect, color, default, default, 0, 0, 0));
        _window.FillRectangle(rect, color);
    }

    public void Triangles(ReadOnlySpan<Vertex> vertices)
    {
        if (_recording)
        {
            // The offset is taken before the append: with 6 vertices kept and 3 arriving, Start is
            // 6 and Length 3.
            _calls.Add(new Call(Kind.Triangles, default, default, default, default, 0, _vertices.Count, vertices.Length));
            _vertices.AddRange(vertices);
        }
        _window.Triangles(vertices);
    }

    public void Text(Font font, ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color)
    {
        if (_recording)
        {
            // Offset and length count UTF-8 bytes, not characters.
            _calls.Add(new Call(Kind.Text, default, color, font, position, size, _text.Count, utf8.Length));
            _text.AddRange(utf8);
        }
        _window.Text(font, utf8, position, size, color);
    }

    public void BeginClip(int x, int y, int width, int height)
    {
        if (_recording) _calls.Add(new Call(Kind.BeginClip, new Rectangle(x, y, width, height), default, default, default, 0, 0, 0));
        _window.BeginClip(x, y, width, height);
    }

    public void EndClip()
    {
        if (_recording) _calls.Add(new Call(Kind.EndClip, default, default, default, default, 0, 0, 0));
        _window.EndClip();
    }

    public void BeginRotation(Vector2 centre, float degrees)
    {
        if (_recording) _calls.Add(new Call(Kind.BeginRotation, default, default, default, centre, degrees, 0, 0));
        _window.BeginRotation(centre, degrees);
    }

    public void EndRotation()
    {
        if (_recording) _calls.Add(new Call(Kind.EndRotation, default, default, default, default, 0, 0, 0));
        _window.EndRotation();
    }
}
