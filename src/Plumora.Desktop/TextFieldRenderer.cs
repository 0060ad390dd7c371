using Plumora.Platform.Ui;
using Plumora.Scene;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>
/// Draws a text field: its rounded background, a focus ring, and its one line of text clipped to
/// the field, scrolled to keep the caret in view, with the selection and a blinking caret.
/// </summary>
public sealed class TextFieldRenderer
{
    private const float RingWidth = 5;
    private const float CaretWidth = 4;
    private const float BlinkSeconds = 0.53f;
    private const byte SelectionAlpha = 110;

    private readonly TextRenderer _text;
    private readonly CanvasViewport _viewport;
    private (TextField? Field, string Text, int Caret) _lastEdit;
    private double _blinkStart;

    public TextFieldRenderer(TextRenderer text, CanvasViewport viewport)
    {
        _text = text;
        _viewport = viewport;
    }

    /// <summary>Draws the field and its text and placeholder children.</summary>
    public void Draw(TextField field, float opacity, float childDim)
    {
        var rect = _viewport.ToWindow(field.WorldRect);
        var radius = _viewport.Pixels(field.CornerRadius);
        Shapes.FillRounded(rect, radius, Paint.Of(field.Color, opacity));
        if (field.IsFocused) Shapes.StrokeRounded(rect, radius, _viewport.Pixels(RingWidth), Paint.Of(Theme.Accent, opacity));

        var clip = _viewport.Pixels(RingWidth);
        Raylib.BeginScissorMode(
            (int)MathF.Ceiling(rect.X + clip), (int)MathF.Ceiling(rect.Y + clip),
            (int)(rect.Width - 2 * clip), (int)(rect.Height - 2 * clip));
        if (field.PlaceholderView.ActiveSelf)
        {
            var placeholder = field.PlaceholderView;
            var line = _text.Line(placeholder, placeholder.Content);
            _text.DrawLine(line, placeholder.Content, 0, Paint.Of(placeholder.Color, placeholder.EffectiveAlpha * childDim));
        }
        if (field.TextView.ActiveSelf) DrawContent(field, field.TextView.EffectiveAlpha * childDim);
        Raylib.EndScissorMode();
    }

    private void DrawContent(TextField field, float opacity)
    {
        var view = field.TextView;
        var content = field.Text;
        var line = _text.Line(view, content);
        var box = _viewport.ToWindow(view.WorldRect);
        var caretX = line.Origin.X + _text.Width(line, content[..field.CaretIndex]);
        var shift = MathF.Max(0, caretX - (box.X + box.Width));
        var color = Paint.Of(view.Color, opacity);

        if (field.IsFocused && field.SelectionLength > 0)
        {
            var from = line.Origin.X - shift + _text.Width(line, content[..field.SelectionStart]);
            var to = line.Origin.X - shift + _text.Width(line, content[..(field.SelectionStart + field.SelectionLength)]);
            var highlight = Paint.Of(Theme.Accent.WithAlpha(SelectionAlpha), opacity);
            Raylib.DrawRectangleRec(new Rectangle(from, line.Origin.Y, to - from, line.Size), highlight);
        }
        _text.DrawLine(line, content, shift, color);
        if (field.IsFocused && CaretShown(field))
        {
            var width = MathF.Max(1.5f, _viewport.Pixels(CaretWidth));
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(caretX - shift - width / 2), line.Origin.Y, width, line.Size), color);
        }
    }

    /// <summary>The caret blinks, but shows steadily for a moment after each edit or move.</summary>
    private bool CaretShown(TextField field)
    {
        var now = Raylib.GetTime();
        var edit = (field, field.Text, field.CaretIndex);
        if (edit != _lastEdit)
        {
            _lastEdit = edit;
            _blinkStart = now;
        }
        return (int)((now - _blinkStart) / BlinkSeconds) % 2 == 0;
    }
}
