namespace Plumora.Platform.Ui;

/// <summary>Widths without a font (headless): every character as wide as a sans-serif font's average one.</summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    private const float Advance = 0.56f;
    private const float BoldAdvance = 0.62f;

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? BoldAdvance : Advance);
}
