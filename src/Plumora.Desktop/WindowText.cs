using Plumora.Platform.Ui;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// The window's fonts and the scale the canvas is drawn at: what the renderer draws text with, and what the scene
/// measures it with, so a box fitted to a text fits it as drawn.
/// </summary>
public sealed unsafe class WindowText : ITextMeasure, IDisposable
{
    private byte[] _scratch = new byte[256];

    public WindowText(Action<string> log) => Fonts = new FontCache(FontFiles.Find(log), log);

    public FontCache Fonts { get; }

    public CanvasViewport Viewport { get; } = new();

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        var pixels = Viewport.Pixels(fontSize);
        var font = Fonts.Get(bold, (int)MathF.Round(pixels));
        var needed = Utf8Text.MaxBytes(text.Length);
        if (_scratch.Length < needed) _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
        Utf8Text.Encode(text, _scratch);
        fixed (byte* utf8 = _scratch) return Raylib.MeasureTextEx(font, (sbyte*)utf8, pixels, 0).X / Viewport.Scale;
    }

    public void Dispose() => Fonts.Dispose();
}
