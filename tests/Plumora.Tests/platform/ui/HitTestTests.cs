/*
 * Checks which element a pointer press reaches and when that becomes a click or a toggle change.
 * The constructor puts one labelled button in the middle of a canvas and counts its clicks; the
 * tests then send input through UiInput, either as separate down and up events or as a tap on an
 * element. xUnit builds a new instance for each test case, so the count starts at zero.
 */
using System.Numerics;
using Plumora.Platform.Device;
using Plumora.Platform.Ui;

namespace Plumora.Tests.Platform.Ui;

public class HitTestTests
{
    private readonly Canvas _canvas = new();
    private readonly Button _button;
    private readonly UiInput _input;
    private int _clicks;

    public HitTestTests()
    {
        _button = _canvas.Add(new Button("Button", default)).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        // The stretched label covers the button, so a press at the centre meets the label first
        // and must still count for the button.
        _button.Add(new Text("Label", "Go", 40, default)).Stretch();
        _button.Clicked += () => _clicks++;
        _input = new UiInput(_canvas, new MemoryClipboard());
    }

    /// <summary>
    /// The button's middle: it is 400 by 200, so (10, 10) lies well outside it.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_click_lands_on_release_over_the_pressed_button_also_through_its_label()
    {
        _input.PointerDown(Centre);
        Assert.True(_button.IsPressed);
        _input.PointerUp(Centre);
        Assert.Equal(1, _clicks);

        _input.PointerDown(Centre);
        _input.PointerUp(new Vector2(10, 10));
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void An_element_on_top_takes_the_pointer_and_blocks_what_lies_beneath()
    {
        // Added after the button and therefore drawn above it. It handles no clicks itself but
        // still takes the tap.
        var cover = _canvas.Add(new Image("Cover", default)).Stretch();
        _input.Tap(_button);
        Assert.Equal(0, _clicks);
        Assert.Same(cover, _canvas.HitTest(Centre));

        cover.SetActive(false);
        _input.Tap(_button);
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// Each row spoils one of the three settings and leaves the other two permissive, so each must
    /// be enough to stop the click.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(1f, false, true)]
    [InlineData(1f, true, false)]
    public void A_transparent_or_refusing_group_lets_nothing_click(float alpha, bool blocksRaycasts, bool interactable)
    {
        var group = _button.AddCanvasGroup();
        group.Alpha = alpha;
        group.BlocksRaycasts = blocksRaycasts;
        group.Interactable = interactable;
        _input.Tap(_button);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_toggle_in_a_group_stays_on_when_tapped_again_and_reports_only_real_changes()
    {
        var group = new ToggleGroup();
        var first = _canvas.Add(new Toggle("First", default, 0, group)).Place(new Vector2(0.25f, 0.9f), new Vector2(200, 100));
        var second = _canvas.Add(new Toggle("Second", default, 0, group)).Place(new Vector2(0.75f, 0.9f), new Vector2(200, 100));
        var changes = new List<string>();
        first.ValueChanged += on => changes.Add("first " + on);
        second.ValueChanged += on => changes.Add("second " + on);
        _input.Tap(first);
        _input.Tap(first);
        _input.Tap(second);
        // The second tap on the first toggle reports nothing. Tapping the second one switches the
        // first off before it reports itself on.
        Assert.Equal(new[] { "first True", "first False", "second True" }, changes);
    }
}
