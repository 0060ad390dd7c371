using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// Toasts in the window: an opaque pill above everything, ads and sheets included, so a message said while an ad
/// is up is still seen. A long message wraps inside the pill, which grows with it and stays longer. The pill sits
/// in the lowest band that covers no control the user may tap next and, where there is room, no text they read;
/// it moves when one appears under it.
/// </summary>
public sealed class ToastLayer : Component, IToastService
{
    private const float LeastShowSeconds = 2.6f;
    private const float ReadingCharactersPerSecond = 18;
    private const float FadeSeconds = 0.4f;
    private const double CheckSeconds = 0.1;
    private const float LeastHeight = 120;
    private const float Padding = 34;
    private const float TextInset = 48;
    private const float Margin = 110;
    private const float FontSize = Theme.SmallSize + 2;

    private readonly Canvas _canvas;
    private readonly IClock _clock;
    private readonly ITextMeasure _measure;
    private readonly Image _pill;
    private readonly Text _text;
    private readonly List<string> _messages = new();
    private readonly Queue<string> _waiting = new();
    private double _shownAt = double.NegativeInfinity;
    private double _checkedAt = double.NegativeInfinity;
    private float _showSeconds;
    private float _height = LeastHeight;
    private bool _clearOfTexts;

    public ToastLayer(Canvas canvas, UiElement parent, IClock clock, ITextMeasure measure)
    {
        _canvas = canvas;
        _clock = clock;
        _measure = measure;
        _pill = parent.Add(new Image(ElementNames.Toast, Theme.Toast, LeastHeight / 2) { RaycastTarget = false });
        _pill.AddCanvasGroup().BlocksRaycasts = false;
        _text = _pill.Add(new Text(ElementNames.ToastText, "", FontSize, Theme.TextPrimary));
        _text.Stretch(TextInset, Padding, TextInset, Padding);
        PlaceAt(LeastHeight);
        _pill.SetActive(false);
    }

    /// <summary>Every message said, in order.</summary>
    public IReadOnlyList<string> Messages => _messages;

    public string? Current => _pill.ActiveSelf ? _text.Content : null;

    /// <summary>Says the message now, in place of the one on display.</summary>
    public void Show(string message)
    {
        _messages.Add(message);
        _text.Content = message;
        _shownAt = _clock.Time;
        _showSeconds = MathF.Max(LeastShowSeconds, message.Length / ReadingCharactersPerSecond);
        _pill.SetActive(true);
        _pill.CanvasGroup!.Alpha = 1;
        Fit();
        Place();
    }

    /// <summary>Says the message once the one on display has had its time: for news that must all be read.</summary>
    public void ShowInTurn(string message)
    {
        if (_pill.ActiveSelf || _waiting.Count > 0) _waiting.Enqueue(message);
        else Show(message);
    }

    public override void Update()
    {
        if (!_pill.ActiveSelf)
        {
            if (_waiting.Count > 0) Show(_waiting.Dequeue());
            return;
        }
        var age = (float)(_clock.Time - _shownAt);
        if (age >= _showSeconds + FadeSeconds)
        {
            _pill.SetActive(false);
            if (_waiting.Count > 0) Show(_waiting.Dequeue());
            return;
        }
        if (age > _showSeconds) _pill.CanvasGroup!.Alpha = 1 - (age - _showSeconds) / FadeSeconds;
        // Measuring every text of the window is work: a few times a second is soon enough to make way.
        if (_clock.Time - _checkedAt < CheckSeconds) return;
        _checkedAt = _clock.Time;
        // The window's font and width may have changed the lines since the message came.
        var height = _height;
        Fit();
        var band = new ClearBand(_canvas, _measure, _pill);
        // Over a text only for want of room: it moves as soon as there is some.
        if (height != _height || !_clearOfTexts || !band.IsClear(_pill.WorldRect.Center.Y, _height, Margin, Right, ofTexts: true)) Place(band);
    }

    private float Right => _canvas.WorldRect.Width - Margin;

    private void Fit()
    {
        var lines = TextBox.LineCount(_measure, _text.Content, Right - Margin - 2 * TextInset, FontSize, false);
        _height = MathF.Max(LeastHeight, TextBox.Height(lines, FontSize) + 2 * Padding);
    }

    private void Place(ClearBand? band = null)
    {
        var (y, ofTexts) = (band ?? new ClearBand(_canvas, _measure, _pill)).Lowest(_height, Margin, Right);
        _clearOfTexts = ofTexts;
        PlaceAt(y);
    }

    private void PlaceAt(float y)
    {
        _pill.Row(0, _height, y, Margin);
        _pill.CornerRadius = MathF.Min(LeastHeight, _height) / 2;
    }
}
