/*
 * Draws text elements by one of two routes: wrapped lines taken from a layout kept per element,
 * or, when the element has a least font size, a single line shrunk and then cut to fit. Text
 * fields instead call Line for a position, Width for distances along it and DrawLine to paint it
 * scrolled. Measuring and encoding share one scratch buffer and wrapping reads the font from
 * fields, so calls on one instance must not overlap.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Draws text elements: wrapped at word breaks to their width, aligned, centred vertically.</summary>
public sealed unsafe class TextRenderer
{
    private const string Ellipsis = "\u2026";

    private readonly FontCache _fonts;
    private readonly CanvasViewport _viewport;
    private readonly IDrawTarget _target;
    /// <summary>
    /// Keys are held weakly, so a cached layout doesn't keep its element alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    /// <summary>
    /// Created once and reused, so drawing needs no new closure; it reads the font and size from
    /// the two fields below at the moment it is called.
    /// </summary>
    private readonly SpanWidth _measure;
    private byte[] _scratch = new byte[256];
    private Font _measureFont;
    private float _measureSize;

    public TextRenderer(FontCache fonts, CanvasViewport viewport, IDrawTarget target)
    {
        _fonts = fonts;
        _viewport = viewport;
        _target = target;
        _measure = text => Width(_measureFont, _measureSize, text);
    }

    public void Draw(Text text, float opacity)
    {
        if (text.Content.Length == 0) return;
        var color = Paint.Of(text.Color, opacity);
        if (color.A == 0) return;
        var rect = _viewport.ToWindow(text.WorldRect);
        var size = _viewport.Pixels(text.FontSize);
        if (text.MinFontSize is { } min)
        {
            DrawFitted(text, rect, size, _viewport.Pixels(min), color);
            return;
        }
        var font = Font(text, size);
        var layout = _layouts.GetOrCreateValue(text);
        // Both fields must be set before Update, which measures through them while wrapping.
        _measureFont = font;
        _measureSize = size;
        layout.Update(text.Content, rect.Width, font, size, _measure);
        var advance = size * Text.LineSpacing;
        // The last line adds only its own height, not a full advance: three lines of size 20 with
        // an advance of 24 take 68, so in a box 100 high they start 16 down.
        var y = rect.Y + (rect.Height - (size + (layout.Count - 1) * advance)) / 2;
        for (var i = 0; i < layout.Count; i++)
        {
            var x = AlignedX(text.Align, rect, layout.LineWidth(i));
            DrawUtf8(font, size, layout.Utf8(i), new Vector2(x, y), color);
            y += advance;
        }
    }

    /// <summary>One line: smaller down to the text's least size, then cut with an ellipsis; no allocation per frame.</summary>
    private void DrawFitted(Text text, Rectangle rect, float size, float minSize, Color color)
    {
        var content = text.Content.AsSpan();
        var font = Font(text, size);
        var width = Width(font, size, content);
        var keep = content.Length;
        var cut = false;
        if (width > rect.Width)
        {
            // Glyphs widen in proportion to the size, so one step lands close to the fit.
            size = MathF.Max(minSize, MathF.Floor(size * rect.Width / width));
            // The font depends on the size, so it is fetched and measured again: size 40 with
            // width 300 in a box of 200 becomes 26, or the least size if that is larger.
            font = Font(text, size);
            width = Width(font, size, content);
            if (width > rect.Width)
            {
                cut = true;
                var ellipsis = Width(font, size, Ellipsis);
                // Measures the shortened text afresh on each pass, and stops at zero characters
                // even if the ellipsis alone is too wide.
                do
                {
                    keep--;
                    width = Width(font, size, content[..keep]) + ellipsis;
                }
                while (keep > 0 && width > rect.Width);
            }
        }
        // Encoded only after the last measurement, since Width overwrites the same buffer; the
        // room asked for includes the ellipsis.
        var length = Utf8Text.Encode(content[..keep], Scratch(keep + Ellipsis.Length));
        // Starts on the text's zero byte, so the string doesn't end there: three ASCII letters
        // take 4 bytes, the ellipsis writes 4 from index 3, and the total is 7.
        if (cut) length += Utf8Text.Encode(Ellipsis, _scratch.AsSpan(length - 1)) - 1;
        var x = AlignedX(text.Align, rect, width);
        DrawUtf8(font, size, _scratch.AsSpan(0, length), new Vector2(x, rect.Y + (rect.Height - size) / 2), color);
    }

    /// <summary>The layout of a text element kept on one line (as in a text field).</summary>
    public TextLine Line(Text text, ReadOnlySpan<char> content)
    {
        var rect = _viewport.ToWindow(text.WorldRect);
        var size = _viewport.Pixels(text.FontSize);
        var font = Font(text, size);
        var x = AlignedX(text.Align, rect, Width(font, size, content));
        return new TextLine(font, size, new Vector2(x, rect.Y + (rect.Height - size) / 2));
    }

    public float Width(TextLine line, ReadOnlySpan<char> content) => Width(line.Font, line.Size, content);

    public void DrawLine(TextLine line, ReadOnlySpan<char> content, float shift, Color color)
    {
        if (content.Length == 0) return;
        var length = Utf8Text.Encode(content, Scratch(content.Length));
        DrawUtf8(line.Font, line.Size, _scratch.AsSpan(0, length), line.Origin - new Vector2(shift, 0), color);
    }

    /// <summary>
    /// Only the font lookup rounds; measuring and drawing keep the fractional size.
    /// </summary>
    private Font Font(Text text, float size) => _fonts.Get(text.Bold, (int)MathF.Round(size));

    private static float AlignedX(TextAlign align, Rectangle rect, float width) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) / 2,
    };

    private void DrawUtf8(Font font, float size, ReadOnlySpan<byte> utf8, Vector2 at, Color color)
    {
        // A length of one is just the zero byte, as for a blank wrapped line.
        if (utf8.Length <= 1) return;
        // On whole pixels, so glyphs loaded at this size map one to one.
        _target.Text(font, utf8, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, color);
    }

    private float Width(Font font, float size, ReadOnlySpan<char> content)
    {
        if (content.Length == 0) return 0;
        Utf8Text.Encode(content, Scratch(content.Length));
        fixed (byte* text = _scratch) return Raylib.MeasureTextEx(font, (sbyte*)text, size, 0).X;
    }

    /// <summary>A buffer that holds the text's bytes; grown once for longer texts, then kept.</summary>
    private Span<byte> Scratch(int characters)
    {
        var needed = Utf8Text.MaxBytes(characters);
        // Old bytes are not carried over, so call this before encoding, not between writing and
        // drawing.
        if (_scratch.Length < needed) _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
        return _scratch;
    }
}
