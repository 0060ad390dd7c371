/*
 * Sends keys, typed text and pointer events through UiInput to a small canvas and checks focus,
 * field texts and dismissals. The constructor places four fields, one of them hidden, and a
 * backdrop that stays inactive until a test shows it; on it lies a card with one more field and a
 * close button. Handlers record finished edits in _ended and clicks on the close button in
 * _dismissed, and the tests read their results from these two.
 */
using System.Numerics;
using Plumora.Platform.Device;
using Plumora.Platform.Ui;

namespace Plumora.Tests.Platform.Ui;

public class KeyboardFocusTests
{
    private readonly Canvas _canvas = new();
    private readonly UiInput _input;
    /// <summary>
    /// Holds "name:text" for each EndEdit, so an empty list shows that moving or dropping the focus
    /// submitted nothing.
    /// </summary>
    private readonly List<string> _ended = new();
    private readonly TextField _top;
    private readonly TextField _middle;
    private readonly TextField _hidden;
    private readonly Backdrop _backdrop;
    private readonly TextField _onPanel;
    private int _dismissed;

    public KeyboardFocusTests()
    {
        // Made out of order, so the focus order is seen to follow the screen, not the tree.
        Field(_canvas, "Bottom", 0.2f);
        _top = Field(_canvas, "Top", 0.8f);
        // Lies between Top and Middle on the screen, so Tab would stop here if inactive fields
        // were not passed over.
        _hidden = Field(_canvas, "Hidden", 0.6f);
        _hidden.SetActive(false);
        _middle = Field(_canvas, "Middle", 0.5f);
        _backdrop = _canvas.Add(new Backdrop("Backdrop", default));
        _backdrop.Stretch();
        var card = _backdrop.Add(new Image("Card", default)).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 900));
        _onPanel = Field(card, "OnPanel", 0.5f);
        var close = card.Add(new Button("Close", default)).Place(new Vector2(0.5f, 0.1f), new Vector2(300, 100));
        // The click is counted and the backdrop then hidden, so a further Escape finds nothing
        // open and the count stays.
        close.Clicked += () => _dismissed++;
        close.Clicked += () => _backdrop.SetActive(false);
        // Escape and a tap beside the card act through this button, so they run the same handlers
        // as a click on it.
        _backdrop.DismissButton = close;
        _backdrop.SetActive(false);
        _input = new UiInput(_canvas, new MemoryClipboard());
    }

    /// <summary>
    /// The height y is a share of the parent measured from the bottom: Top at 0.8 comes before
    /// Middle at 0.5 and Bottom at 0.2.
    /// </summary>
    private TextField Field(UiElement parent, string name, float y)
    {
        var field = parent.Add(new TextField(name, default, 0, new Text(name + "Text", "", 40, default), new Text(name + "Hint", "", 40, default)));
        field.Place(new Vector2(0.5f, y), new Vector2(600, 120));
        field.EndEdit += text => _ended.Add(name + ":" + text);
        return field;
    }

    private string? Focused => _input.FocusedField?.Name;

    [Fact]
    public void Tab_and_Shift_Tab_go_round_the_shown_fields_from_the_top_down_without_submitting_any()
    {
        _input.PressKey(UiKey.Tab);
        Assert.Equal("Top", Focused);
        _input.Type("ann");
        _input.PressKey(UiKey.Tab);
        Assert.Equal("Middle", Focused);
        // Two steps from Middle: the first reaches Bottom, the second wraps round to Top.
        _input.PressKey(UiKey.Tab);
        _input.PressKey(UiKey.Tab);
        Assert.Equal("Top", Focused);
        _input.PressKey(UiKey.Tab, shift: true);
        Assert.Equal("Bottom", Focused);
        Assert.Empty(_ended);
        Assert.Equal("ann", _top.Text);

        // Unlike Tab, Enter submits the field, here with empty text, and drops the focus.
        _input.PressKey(UiKey.Enter);
        Assert.Equal(["Bottom:"], _ended);
        Assert.Null(Focused);
        // With nothing focused, going backwards starts from the last field, just as Tab began with
        // the first.
        _input.PressKey(UiKey.Tab, shift: true);
        Assert.Equal("Bottom", Focused);
    }

    [Fact]
    public void With_a_panel_open_Tab_stays_on_its_fields_and_Escape_leaves_the_field_then_closes_the_panel()
    {
        // The focus is on a field under the panel when it opens, and Tab has to move it onto the
        // panel.
        _input.Tap(_middle);
        _backdrop.SetActive(true);
        _input.PressKey(UiKey.Tab);
        Assert.Equal("OnPanel", Focused);
        _input.PressKey(UiKey.Tab);
        Assert.Equal("OnPanel", Focused);
        _input.Type("code");

        // One Escape does one thing: the first leaves the field and keeps its text without
        // submitting it, the second closes the panel, and the third has nothing left to close.
        _input.PressKey(UiKey.Escape);
        Assert.Null(Focused);
        Assert.Equal("code", _onPanel.Text);
        Assert.Equal(0, _dismissed);
        Assert.Empty(_ended);

        _input.PressKey(UiKey.Escape);
        Assert.Equal(1, _dismissed);
        _input.PressKey(UiKey.Escape);
        Assert.Equal(1, _dismissed);
        Assert.Empty(_ended);
    }

    [Fact]
    public void A_tap_on_the_backdrop_dismisses_it_but_a_tap_on_its_card_or_a_press_dragged_off_does_not()
    {
        _backdrop.SetActive(true);
        var beside = new Vector2(540, 1800);
        var onCard = new Vector2(540, 700);

        _input.PointerDown(onCard);
        _input.PointerUp(onCard);
        // Pressed beside the card but released on it: the backdrop takes a tap only when both
        // happen on it.
        _input.PointerDown(beside);
        _input.PointerUp(onCard);
        Assert.Equal(0, _dismissed);

        _input.PointerDown(beside);
        _input.PointerUp(beside);
        Assert.Equal(1, _dismissed);
    }

    [Fact]
    public void Escape_dismisses_nothing_that_something_drawn_above_it_hides()
    {
        _backdrop.SetActive(true);
        // Added after the backdrop, so it is drawn above it and covers the whole canvas; the
        // backdrop is still active, but Escape must not close what the user cannot see.
        _canvas.Add(new Image("FullWindowAd", default)).Stretch();

        _input.PressKey(UiKey.Escape);

        Assert.Equal(0, _dismissed);
    }
}
