/*
 * Builds the video's elements once, hidden, and reuses them for each showing. Show stores the
 * callbacks and start time and reveals the view; AdPresenter then passes its loop's clock time to
 * Update on each of its own updates, which moves the countdown and bar and reports the reward when
 * the time is up. Reaching the end does not hide the view: that is left to the close button, whose
 * handler reports whether the end was reached.
 */
using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Platform.Services.Ads;

/// <summary>A full-window rewarded video: a countdown, a progress bar, and a close button that skips it before the end.</summary>
internal sealed class AdRewardedVideoView
{
    private readonly Image _root;
    private readonly Text _network;
    private readonly Text _line;
    private readonly Text _countdown;
    private readonly Image _progress;
    private Action? _clicked;
    private Action? _watched;
    private Action<bool>? _closed;
    private double _shownAt;
    private float _seconds;
    private bool _watchedToEnd;

    public AdRewardedVideoView(UiElement layer)
    {
        // Full window and hit by the pointer, so nothing of the app beneath takes a tap.
        _root = layer.Add(new Image(AdElementNames.Video, AdLook.FullScreenBackground));
        _root.Stretch();
        _network = AdLook.AddHeader(_root, AdElementNames.Video);

        var screen = _root.Add(new Image("AdVideoScreen", AdLook.Panel) { RaycastTarget = false });
        screen.Row(0.5f, 620, 260);
        screen.Add(new Image("AdVideoScreenIcon", AdLook.Light) { Picture = Pictures.Play, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));

        _line = _root.Add(new Text("AdVideoText", "", 56, AdLook.Light) { Bold = true });
        _line.Row(0.5f, 160, -180, 90);
        _countdown = _root.Add(new Text(AdElementNames.VideoCountdown, "", 44, AdLook.LightSecondary));
        _countdown.Row(0.5f, 80, -330, 90);

        var track = _root.Add(new Image("AdVideoProgressTrack", AdLook.Track, 8) { RaycastTarget = false });
        track.Row(0.5f, 16, -420, 90);
        _progress = track.Add(new Image("AdVideoProgress", AdLook.Badge, 8) { RaycastTarget = false });

        // Reads the field at click time, so this single subscription serves whichever showing is
        // current.
        AdLook.AddActionButton(_root, AdElementNames.VideoAction).Clicked += () => _clicked?.Invoke();
        AdLook.AddCloseButton(_root, AdElementNames.VideoClose).Clicked += Close;
        _root.SetActive(false);
    }

    public bool IsShown => _root.ActiveSelf;

    /// <param name="watched">Called once the video has run to its end.</param>
    /// <param name="closed">Called with whether the video had run to its end.</param>
    public void Show(string network, string line, float seconds, double now, Action clicked, Action watched, Action<bool> closed)
    {
        _network.Content = network;
        _line.Content = line;
        _seconds = seconds;
        _clicked = clicked;
        _watched = watched;
        _closed = closed;
        _shownAt = now;
        _watchedToEnd = false;
        // Needs _seconds set above; clears the previous showing's bar and text before the view
        // appears.
        ShowProgress(0);
        _root.SetActive(true);
    }

    public void Update(double now)
    {
        // Once the end is reached, the full bar and final text stay put and watched is not called
        // again.
        if (!IsShown || _watchedToEnd) return;
        var elapsed = (float)(now - _shownAt);
        ShowProgress(elapsed);
        if (elapsed < _seconds) return;
        _watchedToEnd = true;
        _watched?.Invoke();
    }

    private void ShowProgress(float elapsed)
    {
        // A length of zero or less gives a full bar instead of a division by zero. At 3.75 s of 15
        // the fraction is 0.25 and the text says 12 s, rounded up from 11.25.
        var fraction = _seconds > 0 ? Math.Clamp(elapsed / _seconds, 0, 1) : 1;
        _progress.Stretch();
        _progress.AnchorMax = new Vector2(fraction, 1);
        _countdown.Content = elapsed >= _seconds
            ? "Reward earned! You can close the video."
            : $"Reward in {MathF.Ceiling(_seconds - elapsed)} s";
    }

    private void Close()
    {
        _root.SetActive(false);
        // Copied and cleared before the call, so closed can start another showing without its new
        // callbacks being wiped.
        var closed = _closed;
        var watchedToEnd = _watchedToEnd;
        _clicked = null;
        _watched = null;
        _closed = null;
        closed?.Invoke(watchedToEnd);
    }
}
