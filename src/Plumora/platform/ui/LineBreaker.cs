namespace Plumora.Platform.Ui;

/// <summary>Breaks a text into lines at its line breaks and at spaces, to fit a width.</summary>
public static class LineBreaker
{
    /// <summary>
    /// Fills <paramref name="lines"/>: each paragraph at least one line, words kept whole where they fit,
    /// a word wider than the width broken between letters.
    /// </summary>
    public static void Wrap(string content, float width, SpanWidth measure, List<TextRange> lines)
    {
        lines.Clear();
        var paragraphStart = 0;
        while (true)
        {
            var paragraphEnd = content.IndexOf('\n', paragraphStart);
            if (paragraphEnd < 0) paragraphEnd = content.Length;
            WrapParagraph(content, paragraphStart, paragraphEnd, width, measure, lines);
            if (paragraphEnd == content.Length) return;
            paragraphStart = paragraphEnd + 1;
        }
    }

    private static void WrapParagraph(string content, int start, int end, float width, SpanWidth measure, List<TextRange> lines)
    {
        var lineStart = start;
        var lineLength = 0;
        var wordStart = start;
        while (true)
        {
            var wordEnd = content.IndexOf(' ', wordStart, end - wordStart);
            if (wordEnd < 0) wordEnd = end;
            // A line is always one run of the text, so a line and the next word are the run up to the word's end.
            var candidateStart = lineLength == 0 ? wordStart : lineStart;
            if (measure(content.AsSpan(candidateStart, wordEnd - candidateStart)) <= width)
            {
                lineStart = candidateStart;
                lineLength = wordEnd - candidateStart;
            }
            else
            {
                if (lineLength > 0) lines.Add(new TextRange(lineStart, lineLength));
                lineStart = wordStart;
                lineLength = 0;
                for (var i = wordStart; i < wordEnd; i++)
                {
                    // Never between the two halves of one character.
                    var fits = lineLength == 0 || char.IsLowSurrogate(content[i])
                        || measure(content.AsSpan(lineStart, i + 1 - lineStart)) <= width;
                    if (!fits)
                    {
                        lines.Add(new TextRange(lineStart, lineLength));
                        lineStart = i;
                        lineLength = 0;
                    }
                    lineLength++;
                }
            }
            if (wordEnd == end) break;
            wordStart = wordEnd + 1;
        }
        lines.Add(new TextRange(lineStart, lineLength));
    }
}
