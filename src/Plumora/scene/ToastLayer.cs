/*
 * Shows one short message at a time in a pill and fades it out by the clock. Show sets the text
 * and the start time; Update, run by the loop the layer is registered with, works out the
 * message's age and dims or hides the pill. Whether the pill is active is the state that Update
 * and Current go by.
 */
using System.Numerics;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Scene;

/// <summary>Toasts in the window: a pill above the menu (and the banner) that fades out after a few seconds.</summary>
public sealed class ToastLayer : Component, IToastService
{
    private const float ShowSeconds = 2.6f;
    private const float FadeSeconds = 0.4f;

    private readonly IClock _clock;
    private readonly Image _pill;
    private readonly Text _text;
    private readonly List<string> _messages = new();
    private double _shownAt = double.NegativeInfinity;

    public ToastLayer(UiElement parent, IClock clock)
    {
        _clock = clock;
        _pill = parent.Add(new Image("Toast", Theme.SurfaceRaised, 60) { RaycastTarget = false });
        // Update and Show rely on this group being there when they set Alpha.
        _pill.AddCanvasGroup().BlocksRaycasts = false;
        _pill.Row(0, 120, Theme.MenuHeight + 110, 110);
        _text = _pill.Add(new Text("ToastText", "", Theme.SmallSize + 2, Theme.TextPrimary));
        _text.Stretch(40, 0, 40, 0);
        _pill.SetActive(false);
    }

    public IReadOnlyList<string> Messages => _messages;

    public string? Current => _pill.ActiveSelf ? _text.Content : null;

    /// <summary>
    /// A message shown while another is up replaces it and restarts the time; Messages keeps both.
    /// </summary>
    public void Show(string message)
    {
        _messages.Add(message);
        _text.Content = message;
        _shownAt = _clock.Time;
        _pill.SetActive(true);
        // The last toast's fade may have left the pill nearly transparent.
        _pill.CanvasGroup!.Alpha = 1;
    }

    public override void Update()
    {
        if (!_pill.ActiveSelf) return;
        var age = (float)(_clock.Time - _shownAt);
        // At age 2.8 the alpha is 1 - 0.2 / 0.4 = 0.5; from 3.0 the pill is hidden.
        if (age >= ShowSeconds + FadeSeconds) _pill.SetActive(false);
        else if (age > ShowSeconds) _pill.CanvasGroup!.Alpha = 1 - (age - ShowSeconds) / FadeSeconds;
    }
}
