using System.Numerics;
using System.Text;
using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>Draws text elements: wrapped at word breaks to their width, aligned, centred vertically.</summary>
public sealed class TextRenderer
{
    private const float LineSpacing = 1.2f;

    private readonly FontCache _fonts;
    private readonly CanvasViewport _viewport;

    public TextRenderer(FontCache fonts, CanvasViewport viewport)
    {
        _fonts = fonts;
        _viewport = viewport;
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
        var lines = Wrap(font, size, text.Content, rect.Width);
        var advance = size * LineSpacing;
        var y = rect.Y + (rect.Height - (size + (lines.Count - 1) * advance)) / 2;
        foreach (var line in lines)
        {
            var x = AlignedX(text.Align, rect, Width(font, size, line));
            DrawString(font, size, line, new Vector2(x, y), color);
            y += advance;
        }
    }

    private void DrawFitted(Text text, Rectangle rect, float size, float minSize, Color color)
    {
        var content = text.Content;
        var font = Font(text, size);
        var width = Width(font, size, content);
        if (width > rect.Width)
        {
            // Glyphs widen in proportion to the size, so one step lands close to the fit.
            size = MathF.Max(minSize, MathF.Floor(size * rect.Width / width));
            font = Font(text, size);
            content = Ellipsised(font, size, content, rect.Width);
        }
        var x = AlignedX(text.Align, rect, Width(font, size, content));
        DrawString(font, size, content, new Vector2(x, rect.Y + (rect.Height - size) / 2), color);
    }

    private static string Ellipsised(Font font, float size, string content, float width)
    {
        if (Width(font, size, content) <= width) return content;
        for (var keep = content.Length - 1; keep > 0; keep--)
        {
            var cut = content[..keep] + "\u2026";
            if (Width(font, size, cut) <= width) return cut;
        }
        return "\u2026";
    }

    /// <summary>The layout of a text element kept on one line (as in a text field).</summary>
    public TextLine Line(Text text, string content)
    {
        var rect = _viewport.ToWindow(text.WorldRect);
        var size = _viewport.Pixels(text.FontSize);
        var font = Font(text, size);
        var x = AlignedX(text.Align, rect, Width(font, size, content));
        return new TextLine(font, size, new Vector2(x, rect.Y + (rect.Height - size) / 2));
    }

    public float Width(TextLine line, string content) => Width(line.Font, line.Size, content);

    public void DrawLine(TextLine line, string content, float shift, Color color) =>
        DrawString(line.Font, line.Size, content, line.Origin - new Vector2(shift, 0), color);

    private Font Font(Text text, float size) => _fonts.Get(text.Bold, (int)MathF.Round(size));

    private static float AlignedX(TextAlign align, Rectangle rect, float width) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) / 2,
    };

    private static void DrawString(Font font, float size, string content, Vector2 at, Color color)
    {
        if (content.Length == 0) return;
        // On whole pixels, so glyphs loaded at this size map one to one.
        Raylib.DrawTextEx(font, content, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, 0, color);
    }

    private static float Width(Font font, float size, string content) =>
        content.Length == 0 ? 0 : Raylib.MeasureTextEx(font, content, size, 0).X;

    /// <summary>Breaks at spaces to fit the width; a word wider than the width is broken between letters.</summary>
    private static List<string> Wrap(Font font, float size, string content, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in content.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Width(font, size, candidate) <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0) lines.Add(line.ToString());
                line.Clear();
                foreach (var letter in word)
                {
                    if (line.Length > 0 && Width(font, size, line.ToString() + letter) > width)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }
                    line.Append(letter);
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
