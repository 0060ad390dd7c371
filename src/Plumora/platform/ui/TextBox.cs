namespace Plumora.Platform.Ui;

/// <summary>The part of a text element's rectangle its lines cover, wrapped as the host wraps them.</summary>
public static class TextBox
{
    /// <summary>How many lines the content takes at this width.</summary>
    public static int LineCount(ITextMeasure measure, string content, float width, float fontSize, bool bold)
    {
        var lines = new List<TextRange>();
        LineBreaker.Wrap(content, width, text => measure.Width(text, fontSize, bold), lines);
        return lines.Count;
    }

    /// <summary>How tall that many lines are drawn, from the first line's top to the last one's bottom.</summary>
    public static float Height(int lines, float fontSize) => fontSize + (lines - 1) * fontSize * Text.LineSpacing;

    /// <summary>Where the text's lines are drawn: centred in its rectangle, as wide as the widest line.</summary>
    public static Rect Covered(Text text, ITextMeasure measure)
    {
        var rect = text.WorldRect;
        if (text.Content.Length == 0) return new Rect(rect.Center.X, rect.Center.Y, 0, 0);
        var lines = new List<TextRange>();
        float widest;
        if (text.MinFontSize != null)
        {
            lines.Add(new TextRange(0, text.Content.Length));
            widest = Math.Min(rect.Width, measure.Width(text.Content, text.FontSize, text.Bold));
        }
        else
        {
            LineBreaker.Wrap(text.Content, rect.Width, span => measure.Width(span, text.FontSize, text.Bold), lines);
            widest = lines.Max(line => Math.Min(rect.Width, measure.Width(text.Content.AsSpan(line.Start, line.Length), text.FontSize, text.Bold)));
        }
        var height = Height(lines.Count, text.FontSize);
        var x = text.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Max.X - widest,
            _ => rect.Center.X - widest / 2,
        };
        return new Rect(x, rect.Center.Y - height / 2, widest, height);
    }
}
