namespace Plumora.Platform.Ui;

/// <summary>How wide a piece of text is drawn, in pixels.</summary>
public delegate float SpanWidth(ReadOnlySpan<char> text);
