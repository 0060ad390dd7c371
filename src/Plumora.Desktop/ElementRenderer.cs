using System.Numerics;
using Plumora.Platform.Ui;
using Raylib_cs;
using Image = Plumora.Platform.Ui.Image;

namespace Plumora.Desktop;

/// <summary>Draws the element tree, parents under their children, in the window's canvas area.</summary>
public sealed class ElementRenderer
{
    /// <summary>How much of its opacity a control that cannot be used keeps, with everything on it.</summary>
    private const float DisabledOpacity = 0.45f;

    /// <summary>How much of its brightness a button keeps while it is held down.</summary>
    private const float PressedShade = 0.8f;

    private readonly CanvasViewport _viewport;
    private readonly FontCache _fonts;
    private readonly TextRenderer _text;
    private readonly TextFieldRenderer _fields;
    private readonly IDrawTarget _target;
    private readonly PictureRenderer _pictures;

    public ElementRenderer(CanvasViewport viewport, FontCache fonts, IDrawTarget target)
    {
        _viewport = viewport;
        _fonts = fonts;
        _target = target;
        _text = new TextRenderer(fonts, viewport, target);
        _fields = new TextFieldRenderer(_text, viewport, target);
        _pictures = new PictureRenderer(target);
    }

    public void Draw(Canvas canvas)
    {
        _fonts.BeginFrame();
        Draw(canvas, 1f);
    }

    /// <param name="dim">Opacity taken away by a disabled control above.</param>
    private void Draw(UiElement element, float dim)
    {
        if (!element.ActiveSelf) return;
        var opacity = element.EffectiveAlpha * dim;
        // Groups multiply down the tree, so nothing below a transparent element can show.
        if (opacity <= 0.001f) return;
        switch (element)
        {
            // A control's own switch says it is disabled; a screen that stops taking input while it fades out is not.
            case TextField field:
                if (!field.Interactable) dim *= DisabledOpacity;
                _fields.Draw(field, element.EffectiveAlpha * dim, dim);
                // The field draws its own text and placeholder; anything else placed on it is drawn as usual.
                for (var i = 0; i < element.Children.Count; i++)
                {
                    var child = element.Children[i];
                    if (child != field.TextView && child != field.PlaceholderView) Draw(child, dim);
                }
                return;
            case Button button:
                if (!button.Interactable) dim *= DisabledOpacity;
                DrawImage(button, element.EffectiveAlpha * dim, button.IsPressed ? PressedShade : 1f);
                break;
            case Image image:
                DrawImage(image, opacity, 1f);
                break;
            case Text text:
                _text.Draw(text, opacity);
                break;
        }
        // By index: the children are a read-only list, whose enumerator would be boxed every frame.
        for (var i = 0; i < element.Children.Count; i++) Draw(element.Children[i], dim);
    }

    private void DrawImage(Image image, float opacity, float shade)
    {
        var color = Paint.Shade(Paint.Of(image.Color, opacity), shade);
        if (color.A == 0) return;
        var rect = _viewport.ToWindow(image.WorldRect);
        var rotated = image.Rotation != 0;
        if (rotated)
        {
            // Turned about its centre; the tree's angles are counter-clockwise with y up, the window's y points down.
            _target.BeginRotation(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), -image.Rotation);
            rect = new Rectangle(-rect.Width / 2, -rect.Height / 2, rect.Width, rect.Height);
        }
        var radius = _viewport.Pixels(image.CornerRadius);
        if (image.Picture is { } picture) _pictures.Draw(picture, rect, color);
        else if (image.Outline > 0) Shapes.StrokeRounded(_target, rect, radius, _viewport.Pixels(image.Outline), color);
        else Shapes.FillRounded(_target, rect, radius, color);
        if (rotated) _target.EndRotation();
    }
}
