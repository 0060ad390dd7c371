using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// Toasts in the window: an opaque pill above everything, ads and sheets included, so a message
/// said while an ad is up is still seen. It sits in the lowest band that covers no control the
/// user may tap next, and moves when a control appears under it.
/// </summary>
public sealed class ToastLayer : Component, IToastService
{
    private const float ShowSeconds = 2.6f;
    private const float FadeSeconds = 0.4f;
    private const float Height = 120;
    private const float Margin = 110;

    private readonly Canvas _canvas;
    private readonly IClock _clock;
    private readonly Image _pill;
    private readonly Text _text;
    private readonly List<string> _messages = new();
    private double _shownAt = double.NegativeInfinity;

    public ToastLayer(Canvas canvas, UiElement parent, IClock clock)
    {
        _canvas = canvas;
        _clock = clock;
        _pill = parent.Add(new Image(ElementNames.Toast, Theme.Toast, Height / 2) { RaycastTarget = false });
        _pill.AddCanvasGroup().BlocksRaycasts = false;
        _text = _pill.Add(new Text(ElementNames.ToastText, "", Theme.SmallSize + 2, Theme.TextPrimary));
        _text.Stretch(40, 0, 40, 0);
        PlaceAt(Height);
        _pill.SetActive(false);
    }

    public IReadOnlyList<string> Messages => _messages;

    public string? Current => _pill.ActiveSelf ? _text.Content : null;

    public void Show(string message)
    {
        _messages.Add(message);
        _text.Content = message;
        _shownAt = _clock.Time;
        _pill.SetActive(true);
        _pill.CanvasGroup!.Alpha = 1;
        PlaceAt(ClearBand.Lowest(_canvas, Height, Margin, _canvas.WorldRect.Width - Margin));
    }

    public override void Update()
    {
        if (!_pill.ActiveSelf) return;
        var age = (float)(_clock.Time - _shownAt);
        if (age >= ShowSeconds + FadeSeconds)
        {
            _pill.SetActive(false);
            return;
        }
        if (age > ShowSeconds) _pill.CanvasGroup!.Alpha = 1 - (age - ShowSeconds) / FadeSeconds;
        var left = Margin;
        var right = _canvas.WorldRect.Width - Margin;
        if (!ClearBand.IsClear(_canvas, _pill.WorldRect.Center.Y, Height, left, right))
            PlaceAt(ClearBand.Lowest(_canvas, Height, left, right));
    }

    private void PlaceAt(float y) => _pill.Row(0, Height, y, Margin);
}
