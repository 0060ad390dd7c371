using Plumora.Platform.Ui;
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
    private readonly IDrawTarget _target;
    private readonly Dictionary<TextField, float> _scrolls = new();
    private (TextField? Field, string Text, int Caret) _lastEdit;
    private double _blinkStart;

    public TextFieldRenderer(TextRenderer text, CanvasViewport viewport, IDrawTarget target)
    {
        _text = text;
        _viewport = viewport;
        _target = target;
    }

    /// <summary>Draws the field and its text and placeholder children.</summary>
    public void Draw(TextField field, float opacity, float childDim)
    {
        var rect = _viewport.ToWindow(field.WorldRect);
        var radius = _viewport.Pixels(field.CornerRadius);
        Shapes.FillRounded(_target, rect, radius, Paint.Of(field.Color, opacity));
        if (field.IsFocused) Shapes.StrokeRounded(_target, rect, radius, _viewport.Pixels(RingWidth), Paint.Of(field.FocusColor, opacity));

        BeginClip(rect, _viewport.ToWindow(field.TextView.WorldRect));
        if (field.PlaceholderView.ActiveSelf)
        {
            var placeholder = field.PlaceholderView;
            var line = _text.Line(placeholder, placeholder.Content);
            _text.DrawLine(line, placeholder.Content, 0, Paint.Of(placeholder.Color, placeholder.EffectiveAlpha * childDim));
        }
        if (field.TextView.ActiveSelf) DrawContent(field, field.TextView.EffectiveAlpha * childDim);
        _target.EndClip();
    }

    /// <summary>Clips to the text's own box (with room for the caret) inside the focus ring.</summary>
    private void BeginClip(Rectangle field, Rectangle text)
    {
        var ring = _viewport.Pixels(RingWidth);
        var caret = _viewport.Pixels(CaretWidth);
        var left = MathF.Max(field.X + ring, text.X - caret);
        var right = MathF.Min(field.X + field.Width - ring, text.X + text.Width + caret);
        var top = field.Y + ring;
        var bottom = field.Y + field.Height - ring;
        _target.BeginClip((int)MathF.Floor(left), (int)MathF.Floor(top), (int)MathF.Ceiling(right - left), (int)MathF.Ceiling(bottom - top));
    }

    private void DrawContent(TextField field, float opacity)
    {
        var view = field.TextView;
        var content = field.Text;
        var line = _text.Line(view, content);
        var box = _viewport.ToWindow(view.WorldRect);
        var caretX = line.Origin.X + _text.Width(line, content.AsSpan(0, field.CaretIndex));
        var shift = Scroll(field, caretX - line.Origin.X, _text.Width(line, content), box.X + box.Width - line.Origin.X);
        var color = Paint.Of(view.Color, opacity);

        if (field.IsFocused && field.SelectionLength > 0)
        {
            var from = line.Origin.X - shift + _text.Width(line, content.AsSpan(0, field.SelectionStart));
            var to = line.Origin.X - shift + _text.Width(line, content.AsSpan(0, field.SelectionStart + field.SelectionLength));
            var highlight = Paint.Of(field.FocusColor.WithAlpha(SelectionAlpha), opacity);
            _target.FillRectangle(new Rectangle(from, line.Origin.Y, to - from, line.Size), highlight);
        }
        _text.DrawLine(line, content, shift, color);
        if (field.IsFocused && CaretShown(field))
        {
            var width = MathF.Max(1.5f, _viewport.Pixels(CaretWidth));
            _target.FillRectangle(new Rectangle(MathF.Round(caretX - shift - width / 2), line.Origin.Y, width, line.Size), color);
        }
    }

    /// <summary>How far the text is scrolled left: as little as keeps the caret in view, remembered per field.</summary>
    private float Scroll(TextField field, float caret, float textWidth, float room)
    {
        room = MathF.Max(0, room);
        var scroll = _scrolls.GetValueOrDefault(field);
        scroll = Math.Clamp(scroll, caret - room, caret);
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, textWidth - room));
        _scrolls[field] = scroll;
        return scroll;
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
