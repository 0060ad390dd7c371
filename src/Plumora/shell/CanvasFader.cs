/*
 * Animates a canvas group's opacity with one routine at a time on the frame loop. FadeIn and
 * FadeOut both go through StartAnimation, which first ends and reports a running fade, then starts
 * FadeRoutine. The routine advances a timer from 0 to _fadeTime, and a FadeCurve turns its
 * fraction into opacity. At the end the one-time callback runs first, then the event for the
 * direction. _isFadeIn and _callback describe the current fade, so they may change only after the
 * previous one has been reported.
 */
using System.Collections;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Shell;

/// <summary>
/// Fades one element's canvas group in or out over a fixed time. A new fade cuts the running one
/// short: its completion is reported at once and the new fade goes on from the current opacity.
/// </summary>
public sealed class CanvasFader
{
    private readonly UiElement _element;
    private readonly FrameLoop _loop;
    private CanvasGroup _canvasGroup = null!;
    private FadeCurve _fadeInCurve = null!;
    private FadeCurve _fadeOutCurve = null!;
    private Routine? _fadeTask;
    private bool _isFadeIn;
    private Action? _callback;
    private bool _isInited;

    public CanvasFader(UiElement element, FrameLoop loop)
    {
        _element = element;
        _loop = loop;
        element.AddCanvasGroup();
    }

    public event Action? FinishedFadeIn;
    public event Action? FinishedFadeOut;

    /// <summary>
    /// Must be above 0, since the opacity is written only while the timer is below this value.
    /// </summary>
    internal float _fadeTime = 1.0f;
    /// <summary>
    /// When false, the fader leaves the group's input flags alone.
    /// </summary>
    internal bool _handleInteractability;
    /// <summary>
    /// When true, the element is activated as a fade-in starts and deactivated once a fade-out has
    /// run to its end.
    /// </summary>
    internal bool _handleElement;

    public UiElement Element => _element;

    public void FadeIn(Action? callback, bool instant)
    {
        if (!_isInited) Init();
        StartAnimation(true, callback, instant);
    }

    public void FadeOut(Action? callback, bool instant)
    {
        if (!_isInited) Init();
        StartAnimation(false, callback, instant);
    }

    /// <summary>Stops a running fade without reporting it: no callback, no event.</summary>
    public void Destroy()
    {
        Helpers.StopTaskIfRunning(_fadeTask);
        _callback = null;
    }

    private void Init()
    {
        _fadeInCurve = new FadeCurve(0, 1);
        _fadeOutCurve = new FadeCurve(1, 0);
        _canvasGroup = _element.CanvasGroup!;
        _isInited = true;
    }

    private void StartAnimation(bool isFadeIn, Action? callback, bool instant)
    {
        if (_fadeTask is { IsRunning: true })
        {
            _fadeTask.Stop();
            // Has to come before _isFadeIn and _callback are overwritten, or the wrong fade would
            // be reported. Listeners therefore run inside the new FadeIn or FadeOut call: a
            // fade-out cut short by BaseState.Show clears IsVisible before Show sets it to true.
            DoCallbackIfNotNull();
        }
        _isFadeIn = isFadeIn;
        _callback = callback;
        _fadeTask = _loop.StartRoutine(FadeRoutine(instant));
    }

    private IEnumerator FadeRoutine(bool instant)
    {
        if (_handleElement && _isFadeIn) _element.SetActive(true);
        var alpha = _canvasGroup.Alpha;
        // Starts part-way to match the current opacity, so a reversed fade takes only the time
        // left. With _fadeTime 1 and alpha 0.25, a fade-in starts at 0.25 and has 0.75 to go, a
        // fade-out starts at 0.75. An element already at its target skips the loop and finishes at
        // once.
        var timer = _fadeTime * (_isFadeIn ? alpha : 1 - alpha);
        // Set before the first frame of the fade, so an element fading out stops taking input
        // immediately.
        SetInteractability(_isFadeIn);
        while (timer < _fadeTime)
        {
            yield return null;
            // An instant fade still waits for one frame, then jumps to the end value.
            if (instant) timer = _fadeTime;
            else timer += _loop.Clock.DeltaTime;
            // The last step may overshoot, for example 1.05; FadeCurve holds its end value there.
            SetAlpha(timer / _fadeTime);
        }
        if (_handleElement && !_isFadeIn) _element.SetActive(false);
        DoCallbackIfNotNull();
    }

    private void DoCallbackIfNotNull()
    {
        if (_callback != null)
        {
            var callback = _callback;
            // Cleared before the call, so a callback that starts another fade on this fader is not
            // invoked a second time.
            _callback = null;
            callback();
        }
        if (_isFadeIn) FinishedFadeIn?.Invoke();
        else FinishedFadeOut?.Invoke();
    }

    private void SetAlpha(float val) =>
        _canvasGroup.Alpha = _isFadeIn ? _fadeInCurve.Evaluate(val) : _fadeOutCurve.Evaluate(val);

    private void SetInteractability(bool isInteractable)
    {
        if (!_handleInteractability) return;
        _canvasGroup.BlocksRaycasts = isInteractable;
        _canvasGroup.Interactable = isInteractable;
    }
}
