/*
 * Keeps an edited string with a caret and an anchor, and mirrors the string into two child views,
 * the second active only while the string is empty. UiInput drives it: Focus on a pointer press or
 * Tab, then TypeCharacter and PressKey, then Blur. Typing, pasting and deleting all end in
 * SetText, which updates the state and views and raises ValueChanged if the text differs.
 * Assigning Text skips that path and raises no event.
 */
using Plumora.Platform.Device;

namespace Plumora.Platform.Ui;

/// <summary>
/// A one-line text entry: typing, caret, selection, clipboard keys. Editing ends on Enter or when
/// the field loses focus, and <see cref="EndEdit"/> then reports its text.
/// </summary>
public class TextField : Image
{
    private string _text = "";
    private int _caret;
    /// <summary>
    /// The end of the selection that stays put while shift moves the caret; it may lie on either
    /// side of the caret, and equal values mean no selection.
    /// </summary>
    private int _anchor;

    public TextField(string name, Rgba color, float cornerRadius, Text textView, Text placeholderView) : base(name, color, cornerRadius)
    {
        TextView = Add(textView);
        PlaceholderView = Add(placeholderView);
        Refresh();
    }

    /// <summary>Editing ended (Enter, or focus lost) with this text.</summary>
    public event Action<string>? EndEdit;

    /// <summary>The text changed while typing.</summary>
    public event Action<string>? ValueChanged;

    public Text TextView { get; }
    public Text PlaceholderView { get; }

    /// <summary>The ring and the selection of a focused field: the host draws them, the app chooses the colour.</summary>
    public Rgba FocusColor { get; set; }

    /// <summary>
    /// Applied when text is assigned or inserted; lowering it does not cut text already held.
    /// </summary>
    public int MaxLength { get; set; } = 256;
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }

    public int CaretIndex => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionLength => Math.Abs(_caret - _anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = _anchor = _text.Length;
            Refresh();
        }
    }

    public bool CanFocus => Interactable && ActiveInHierarchy && IsInteractable();

    /// <summary>
    /// Selects the whole text, so the next typed character replaces it.
    /// </summary>
    internal void Focus()
    {
        IsFocused = true;
        _anchor = 0;
        _caret = _text.Length;
    }

    internal void Blur(bool endEdit = true)
    {
        // A repeated call stops here, so EndEdit is raised at most once per focus.
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        if (endEdit) EndEdit?.Invoke(_text);
    }

    public void TypeCharacter(char c)
    {
        if (char.IsControl(c)) return;
        Insert(c.ToString());
    }

    /// <summary>
    /// Replaces the selection and cuts what exceeds MaxLength. With a limit of 5, "abcd" and "bc"
    /// selected, inserting "wxyz" keeps "ad", has room for 3, and gives "awxyd" with the caret at
    /// 4.
    /// </summary>
    public void Insert(string text)
    {
        // Dropping control characters removes line breaks from pasted text, which keeps the field
        // to one line.
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        var kept = _text.Remove(SelectionStart, SelectionLength);
        // The floor of 0 keeps the slice below valid when the kept text is already longer than
        // MaxLength.
        var room = Math.Max(0, MaxLength - kept.Length);
        if (clean.Length > room) clean = clean[..room];
        var at = SelectionStart;
        SetText(kept.Insert(at, clean), at + clean.Length);
    }

    /// <summary>Handles an editing key; returns false when the key ends editing (Enter).</summary>
    public bool PressKey(UiKey key, bool ctrl, bool shift, IClipboard clipboard)
    {
        switch (key)
        {
            case UiKey.Enter:
                return false;
            case UiKey.Backspace:
                if (SelectionLength > 0) DeleteSelection();
                else if (_caret > 0) SetText(_text.Remove(_caret - 1, 1), _caret - 1);
                break;
            case UiKey.Delete:
                if (SelectionLength > 0) DeleteSelection();
                else if (_caret < _text.Length) SetText(_text.Remove(_caret, 1), _caret);
                break;
            case UiKey.Left:
                // Without shift, a selection collapses to its left edge: anchor 2 and caret 5 give
                // 2, not 4.
                MoveCaret(SelectionLength > 0 && !shift ? SelectionStart : _caret - 1, shift);
                break;
            case UiKey.Right:
                MoveCaret(SelectionLength > 0 && !shift ? SelectionStart + SelectionLength : _caret + 1, shift);
                break;
            case UiKey.Home:
                MoveCaret(0, shift);
                break;
            case UiKey.End:
                MoveCaret(_text.Length, shift);
                break;
            case UiKey.A when ctrl:
                _anchor = 0;
                _caret = _text.Length;
                break;
            case UiKey.C when ctrl:
                if (SelectionLength > 0) clipboard.SetText(SelectedText);
                break;
            case UiKey.X when ctrl:
                if (SelectionLength > 0)
                {
                    clipboard.SetText(SelectedText);
                    DeleteSelection();
                }
                break;
            case UiKey.V when ctrl:
                // An empty clipboard leaves the selection as it is.
                if (clipboard.GetText() is { Length: > 0 } pasted) Insert(pasted);
                break;
        }
        return true;
    }

    private void DeleteSelection() => SetText(_text.Remove(SelectionStart, SelectionLength), SelectionStart);

    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>
    /// State and views are updated before the event, so a ValueChanged handler reads the new text
    /// and caret.
    /// </summary>
    private void SetText(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        _caret = _anchor = Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (changed) ValueChanged?.Invoke(_text);
    }

    private string Limit(string text) => text.Length > MaxLength ? text[..MaxLength] : text;

    private void Refresh()
    {
        TextView.Content = _text;
        PlaceholderView.SetActive(_text.Length == 0);
    }
}
