namespace Plumora.Platform.Ui;

/// <summary>How wide a text is drawn, in canvas units: the host measures with its font, so the scene can fit boxes to what they hold.</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float fontSize, bool bold);
}
