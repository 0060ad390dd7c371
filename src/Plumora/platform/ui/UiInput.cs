using System.Numerics;
using Plumora.Platform.Device;

namespace Plumora.Platform.Ui;

/// <summary>Routes pointer and keyboard input into one canvas: hit testing, clicks, text focus, dismissing backdrops.</summary>
public sealed class UiInput
{
    private readonly Canvas _canvas;
    private Button? _pressedButton;
    private Toggle? _pressedToggle;
    private Backdrop? _pressedBackdrop;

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
        // Dismissing a panel abandons what was being typed in it.
        if (control is Backdrop) Leave();
        else if (control != FocusedField) Unfocus();
        switch (control)
        {
            case Backdrop backdrop:
                _pressedBackdrop = backdrop;
                break;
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
        var backdrop = _pressedBackdrop;
        _pressedButton = null;
        _pressedToggle = null;
        _pressedBackdrop = null;
        if (button != null)
        {
            button.IsPressed = false;
            if (control == button) button.Click();
        }
        if (toggle != null && control == toggle) toggle.Click();
        if (backdrop != null && control == backdrop) backdrop.Dismiss();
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
        if (key == UiKey.Tab)
        {
            MoveFocus(backwards: shift);
            return;
        }
        if (FocusedField is not { } field)
        {
            if (key != UiKey.Escape) return;
            if (TopBackdrop() is { } backdrop) backdrop.Dismiss();
            else TopEscapeButton()?.Click();
            return;
        }
        if (!field.CanFocus) Unfocus();
        else if (key == UiKey.Escape) Leave();
        else if (!field.PressKey(key, ctrl, shift, Clipboard)) Unfocus();
    }

    /// <summary>Types a whole text into the focused field.</summary>
    public void Type(string text)
    {
        foreach (var c in text) TypeCharacter(c);
    }

    /// <summary>Takes the focus away; the field ends its edit with its text.</summary>
    public void Unfocus()
    {
        var field = FocusedField;
        FocusedField = null;
        field?.Blur();
    }

    /// <summary>Takes the focus away without ending the edit: the text stays, nothing is submitted.</summary>
    public void Leave()
    {
        var field = FocusedField;
        FocusedField = null;
        field?.Blur(endEdit: false);
    }

    // Moving on is not submitting: only Enter, a tap elsewhere or a button submits a field.
    private void MoveFocus(bool backwards)
    {
        _canvas.Layout();
        var fields = _canvas.SelfAndDescendants().OfType<TextField>()
            .Where(f => f.CanFocus && IsShown(f) && IsReachable(f))
            .OrderByDescending(f => f.WorldRect.Max.Y)
            .ThenBy(f => f.WorldRect.X)
            .ToList();
        if (fields.Count == 0) return;
        var at = FocusedField == null ? -1 : fields.IndexOf(FocusedField);
        var next = at < 0
            ? (backwards ? fields.Count - 1 : 0)
            : (at + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        Leave();
        FocusedField = fields[next];
        FocusedField.Focus();
    }

    /// <summary>The open backdrop drawn above all others, unless something that is not one covers it.</summary>
    private Backdrop? TopBackdrop()
    {
        _canvas.Layout();
        var top = _canvas.SelfAndDescendants().OfType<Backdrop>().LastOrDefault(b => IsShown(b) && b.IsInteractable());
        return top != null && IsReachable(top) ? top : null;
    }

    /// <summary>The shown, reachable button Escape clicks (a screen's Back), the one drawn above others.</summary>
    private Button? TopEscapeButton()
    {
        _canvas.Layout();
        var top = _canvas.SelfAndDescendants().OfType<Button>().LastOrDefault(b => b.ClickedByEscape && IsShown(b) && b.CanClick);
        return top != null && IsReachable(top) ? top : null;
    }

    private static bool IsShown(UiElement element) =>
        element.ActiveInHierarchy && element.EffectiveAlpha > 0.001f && element.TakesInput();

    private bool IsReachable(UiElement element)
    {
        for (var node = _canvas.Pick(element.WorldRect.Center); node != null; node = node.Parent)
            if (node == element) return true;
        return false;
    }

    private UiElement? ControlAt(Vector2 point)
    {
        var hit = _canvas.HitTest(point);
        for (var node = hit; node != null; node = node.Parent)
        {
            if (node is Button or Toggle or TextField) return node;
            // A tap on what the backdrop holds is not a tap on the backdrop.
            if (node is Backdrop) return node == hit ? node : null;
        }
        return null;
    }
}
