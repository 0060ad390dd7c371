namespace Plumora.Platform.Ui;

/// <summary>One wrapped line: where it lies in its text, in characters.</summary>
public readonly record struct TextRange(int Start, int Length);
