/*
 * Pins down the timing of `CanvasFader` frame by frame: the opacity curve, when the events and
 * callbacks fire, and what happens when a fade is interrupted or its fader destroyed. The fader,
 * its loop and one `UiElement` are shared by a test's steps, and the events are gathered in a list
 * as "in" and "out" so that their order and number can be compared. Opacity changes only as frames
 * are run, so each test sets the starting value first, then starts the fade and runs frames.
 */
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Tests.Shell;

public class CanvasFaderTests
{
    /// <summary>
    /// A quarter of a second per frame against a fade time of one second moves a fade on by 0.25
    /// each frame.
    /// </summary>
    private readonly FrameLoop _loop = new(new ManualClock(frameTime: 0.25f));
    private readonly UiElement _element = new("Panel");
    private readonly List<string> _events = new();
    private CanvasFader _fader;

    public CanvasFaderTests() => _fader = Fader();

    /// <summary>
    /// Each fader made here reports into the same `_events` list and acts on the same element.
    /// Tests that need one of the switches replace the default fader before starting any fade.
    /// </summary>
    private CanvasFader Fader(bool handleElement = false, bool handleInteractability = false)
    {
        var fader = new CanvasFader(_element, _loop) { _fadeTime = 1f, _handleElement = handleElement, _handleInteractability = handleInteractability };
        fader.FinishedFadeIn += () => _events.Add("in");
        fader.FinishedFadeOut += () => _events.Add("out");
        return fader;
    }

    private float Alpha => _element.CanvasGroup!.Alpha;

    private List<float> AlphaPerFrame(int frames)
    {
        var values = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _loop.RunFrame();
            values.Add(Alpha);
        }
        return values;
    }

    [Fact]
    public void A_fade_in_follows_the_curve_frame_by_frame_and_reports_when_it_reaches_one()
    {
        _element.CanvasGroup!.Alpha = 0;
        _fader.FadeIn(null, false);
        // The curve is 3t² − 2t³: at t = 0.25 that is 0.1875 − 0.03125 = 0.15625. The first frame
        // still shows the starting value, so a full fade takes five frames and not four.
        Assert.Equal(new[] { 0f, 0.15625f, 0.5f, 0.84375f, 1f }, AlphaPerFrame(5));
        Assert.Equal(new[] { "in" }, _events);
    }

    [Fact]
    public void An_instant_fade_jumps_in_its_second_step()
    {
        _element.CanvasGroup!.Alpha = 0;
        _fader.FadeIn(null, true);
        // Even an instant fade spends its first frame at the old opacity, so callers cannot count
        // on the end value right after the call.
        Assert.Equal(new[] { 0f, 1f, 1f }, AlphaPerFrame(3));
        Assert.Equal(new[] { "in" }, _events);
    }

    [Fact]
    public void A_fade_out_of_an_invisible_group_reports_one_frame_later_and_switches_the_element_off()
    {
        _fader = Fader(handleElement: true);
        _element.CanvasGroup!.Alpha = 0;
        _fader.FadeOut(null, false);
        // The group is invisible already, yet the report waits for a frame, which leaves the
        // caller time to finish its own step first.
        Assert.Empty(_events);
        _loop.RunFrame();
        Assert.Equal(new[] { "out" }, _events);
        Assert.Equal(0f, Alpha);
        Assert.False(_element.ActiveSelf);
    }

    [Fact]
    public void A_fade_cut_short_reports_at_once_and_the_next_one_goes_on_from_the_current_opacity()
    {
        _element.CanvasGroup!.Alpha = 0;
        var callbacks = 0;
        _fader.FadeIn(() => callbacks++, false);
        AlphaPerFrame(3);
        Assert.Equal(0.5f, Alpha);

        // Starting the opposite fade ends the running one on the spot: its event and callback fire
        // inside this call, although opacity has only reached 0.5.
        _fader.FadeOut(null, false);
        Assert.Equal(new[] { "in" }, _events);
        Assert.Equal(1, callbacks);

        _loop.RunFrame();
        Assert.Equal(0.5f, Alpha);
        _loop.RunFrame();
        // The fade out takes over at the halfway point, holds it for one frame and then stands at
        // 0.75 of its way. That gives 1 − 0.84375 = 0.15625, with no jump to full opacity.
        var t = 0.75f;
        Assert.Equal(1 - (3 * t * t - 2 * t * t * t), Alpha, 5);
    }

    [Fact]
    public void A_second_fade_in_during_a_fade_in_reports_twice()
    {
        _element.CanvasGroup!.Alpha = 0;
        _fader.FadeIn(null, false);
        AlphaPerFrame(2);
        // The second call cuts the first fade short, which reports "in" at once. The other report
        // comes when the new fade reaches one.
        _fader.FadeIn(null, false);
        AlphaPerFrame(6);
        Assert.Equal(new[] { "in", "in" }, _events);
        Assert.Equal(1f, Alpha);
    }

    [Fact]
    public void With_interactability_handled_a_fade_out_refuses_input_while_still_visible()
    {
        _fader = Fader(handleInteractability: true);
        _fader.FadeOut(null, false);
        _loop.RunFrame();
        // Input is already refused while opacity is still 1, so a panel on its way out cannot be
        // tapped.
        Assert.Equal(1f, Alpha);
        Assert.False(_element.CanvasGroup!.BlocksRaycasts);
        Assert.False(_element.CanvasGroup.Interactable);
    }

    [Fact]
    public void A_destroyed_fader_neither_calls_back_nor_reports()
    {
        var callbacks = 0;
        _element.CanvasGroup!.Alpha = 0;
        _fader.FadeIn(() => callbacks++, false);
        _loop.RunFrame();
        _fader.Destroy();
        // Six more frames would be enough for the fade to finish, so the silence is due to
        // `Destroy` and not to stopping early.
        AlphaPerFrame(6);
        Assert.Equal(0, callbacks);
        Assert.Empty(_events);
    }
}
