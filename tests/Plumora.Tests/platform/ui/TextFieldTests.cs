/*
 * Checks how a focused TextField edits its text and when it reports the end of editing. The
 * constructor places a field and a button elsewhere, then taps the field, so tests can type at
 * once. Keys and text go through UiInput, which also holds the in-memory clipboard, and _ended
 * collects what EndEdit delivers, so an empty list means that editing goes on.
 */
using System.Numerics;
using Plumora.Platform.Device;
using Plumora.Platform.Ui;

namespace Plumora.Tests.Platform.Ui;

public class TextFieldTests
{
    private readonly Canvas _canvas = new();
    private readonly TextField _field;
    private readonly Button _elsewhere;
    private readonly UiInput _input;
    private readonly List<string> _ended = new();

    public TextFieldTests()
    {
        _field = _canvas.Add(new TextField("Field", default, 0, new Text("T", "", 40, default), new Text("P", "name", 40, default)));
        _field.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 140));
        _elsewhere = _canvas.Add(new Button("Elsewhere", default)).Place(new Vector2(0.5f, 0.1f), new Vector2(300, 140));
        _input = new UiInput(_canvas, new MemoryClipboard());
        _field.EndEdit += _ended.Add;
        _input.Tap(_field);
    }

    [Fact]
    public void Typing_editing_keys_and_the_caret_change_the_text_where_the_caret_is()
    {
        _input.Type("marla");
        // The caret moves before the last a, so Backspace takes the l and typing i gives "maria".
        // Home, Delete and M then replace the first letter.
        _input.PressKey(UiKey.Left);
        _input.PressKey(UiKey.Backspace);
        _input.Type("i");
        _input.PressKey(UiKey.Home);
        _input.PressKey(UiKey.Delete);
        _input.Type("M");
        _input.PressKey(UiKey.End);
        // The control character U+0007 is dropped and only the exclamation mark is entered, which
        // leaves six characters.
        _input.Type("\u0007!");
        Assert.Equal("Maria!", _field.Text);
        Assert.Equal(6, _field.CaretIndex);
        Assert.Empty(_ended);
    }

    [Fact]
    public void Select_all_cut_and_paste_go_through_the_clipboard()
    {
        _input.Type("hello");
        _input.PressKey(UiKey.A, ctrl: true);
        _input.PressKey(UiKey.X, ctrl: true);
        Assert.Equal("", _field.Text);
        // Cutting the whole text brings the placeholder back.
        Assert.True(_field.PlaceholderView.ActiveSelf);
        _input.PressKey(UiKey.V, ctrl: true);
        _input.PressKey(UiKey.V, ctrl: true);
        Assert.Equal("hellohello", _field.Text);
        // The caret stands at the end after pasting, so two steps left with Shift select "lo".
        _input.PressKey(UiKey.Left, shift: true);
        _input.PressKey(UiKey.Left, shift: true);
        _input.PressKey(UiKey.C, ctrl: true);
        Assert.Equal("lo", _input.Clipboard.GetText());
    }

    [Fact]
    public void Pasted_line_breaks_are_dropped_and_the_length_is_limited()
    {
        _field.MaxLength = 8;
        // Without its line breaks this is ten letters, of which the first eight fit.
        _input.Clipboard.SetText("ab\ncd\r\nefghij");
        _input.PressKey(UiKey.V, ctrl: true);
        Assert.Equal("abcdefgh", _field.Text);
    }

    [Fact]
    public void Enter_ends_editing_with_the_text_once()
    {
        _input.Type("  maria  ");
        _input.PressKey(UiKey.Enter);
        // The first Enter already took the focus away, so this one has no field to end.
        _input.PressKey(UiKey.Enter);
        // The surrounding spaces arrive untouched: the field does not trim.
        Assert.Equal(new[] { "  maria  " }, _ended);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void Tapping_elsewhere_ends_editing_and_a_tap_on_the_field_keeps_it()
    {
        _input.Type("bob");
        _input.Tap(_field);
        Assert.Empty(_ended);
        // The press on another element takes the focus, and that ends the edit just as Enter does.
        _input.Tap(_elsewhere);
        Assert.Equal(new[] { "bob" }, _ended);
    }
}
