using Plumora.Platform.Ui;

namespace Plumora.Tests.Support;

/// <summary>
/// Where an element puts ink, as of the last layout pass. Text cannot be measured without the
/// window's font, so its box is a generous estimate: every glyph as wide as a wide one, wrapped
/// at word breaks as the host wraps it, centred in its rectangle.
/// </summary>
internal static class Ink
{
    private const float GlyphWidth = 0.72f;
    private const float LineSpacing = 1.2f;

    public static Rect Of(UiElement element) => element is Text text ? TextBox(text) : element.WorldRect;

    public static int Lines(Text text)
    {
        var perLine = Math.Max(1, (int)(text.WorldRect.Width / (GlyphWidth * text.FontSize)));
        var lines = 1;
        var used = 0;
        foreach (var word in text.Content.Split(' '))
        {
            if (used == 0)
            {
                used = word.Length;
            }
            else if (used + 1 + word.Length <= perLine)
            {
                used += 1 + word.Length;
            }
            else
            {
                lines++;
                used = word.Length;
            }
            for (; used > perLine; used -= perLine) lines++;
        }
        return lines;
    }

    public static float Height(Text text) => text.FontSize + (Lines(text) - 1) * text.FontSize * LineSpacing;

    public static bool Overlap(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    public static float Gap(Rect upper, Rect lower) => upper.Y - lower.Max.Y;

    private static Rect TextBox(Text text)
    {
        var rect = text.WorldRect;
        var width = Math.Min(rect.Width, text.Content.Length * GlyphWidth * text.FontSize);
        var height = Height(text);
        var x = text.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Max.X - width,
            _ => rect.X + (rect.Width - width) / 2,
        };
        return new Rect(x, rect.Y + (rect.Height - height) / 2, width, height);
    }
}
