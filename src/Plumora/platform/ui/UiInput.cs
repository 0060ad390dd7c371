using System.Numerics;
using Plumora.Platform.Device;

namespace Plumora.Platform.Ui;

/// <summary>Routes pointer and keyboard input into one canvas: hit testing, clicks, text focus.</summary>
public sealed class UiInput
{
    private readonly Canvas _canvas;
    private Button? _pressedButton;
    private Toggle? _pressedToggle;

    public UiInput(Canvas canvas, IClipboard clipboard)
    {
        _canvas = canvas;
        Clipboard = clipboard;
    }

    public IClipboard Clipboard { get; }

    public TextField? FocusedField { get; private set; }

    /// <summary>The control the pointer is over, for the host's cursor shape.</summary>
    public UiElement? Hovered { get; private set; }

    public void PointerMove(Vector2 point) => Hovered = ControlAt(point);

    public void PointerDown(Vector2 point)
    {
        var control = ControlAt(point);
        if (control != FocusedField) Unfocus();
        switch (control)
        {
            case Button button when button.CanClick:
                _pressedButton = button;
                button.IsPressed = true;
                break;
            case Toggle toggle:
                _pressedToggle = toggle;
                break;
            case TextField field when field.CanFocus && FocusedField == null:
                FocusedField = field;
                field.Focus();
                break;
        }
    }

    public void PointerUp(Vector2 point)
    {
        var control = ControlAt(point);
        var button = _pressedButton;
        var toggle = _pressedToggle;
        _pressedButton = null;
        _pressedToggle = null;
        if (button != null)
        {
            button.IsPressed = false;
            if (control == button) button.Click();
        }
        if (toggle != null && control == toggle) toggle.Click();
    }

    /// <summary>Presses and releases the pointer at the centre of an element, as a user's tap would.</summary>
    public void Tap(UiElement element)
    {
        _canvas.Layout();
        var centre = element.WorldRect.Center;
        PointerDown(centre);
        PointerUp(centre);
    }

    public void TypeCharacter(char c)
    {
        if (FocusedField is { } field && field.CanFocus) field.TypeCharacter(c);
    }

    public void PressKey(UiKey key, bool ctrl = false, bool shift = false)
    {
        if (FocusedField is not { } field) return;
        if (!field.CanFocus)
        {
            Unfocus();
            return;
        }
        if (key == UiKey.Escape || !field.PressKey(key, ctrl, shift, Clipboard)) Unfocus();
    }

    /// <summary>Types a whole text into the focused field.</summary>
    public void Type(string text)
    {
        foreach (var c in text) TypeCharacter(c);
    }

    public void Unfocus()
    {
        var field = FocusedField;
        FocusedField = null;
        field?.Blur();
    }

    private UiElement? ControlAt(Vector2 point)
    {
        for (var node = _canvas.HitTest(point); node != null; node = node.Parent)
            if (node is Button or Toggle or TextField) return node;
        return null;
    }
}
