/*
 * Builds one hidden full-window ad and reuses it for each showing. Show sets the texts, callbacks
 * and start time, Update reveals the close button once the delay has passed, and pressing that
 * button hides the ad and reports back. Show and Update must be given times from the same clock.
 */
using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Platform.Services.Ads;

/// <summary>A full-window ad; its close button comes after a short wait.</summary>
internal sealed class AdInterstitialView
{
    public const double CloseDelaySeconds = 2;

    private readonly Image _root;
    private readonly Text _network;
    private readonly Text _line;
    private readonly Button _close;
    private Action? _clicked;
    private Action? _closed;
    private double _shownAt;

    public AdInterstitialView(UiElement layer)
    {
        // Full window and hit by the pointer, so nothing of the app beneath takes a tap.
        _root = layer.Add(new Image(AdElementNames.Interstitial, AdLook.FullScreenBackground));
        _root.Stretch();
        _network = AdLook.AddHeader(_root, AdElementNames.Interstitial);

        var art = _root.Add(new Image("AdInterstitialArt", AdLook.Action, 48) { RaycastTarget = false });
        art.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 760), new Vector2(0, 230));
        art.Add(new Image("AdInterstitialArtIcon", AdLook.Light) { Picture = Pictures.Star, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0.5f), new Vector2(320, 320));

        _line = _root.Add(new Text("AdInterstitialText", "", 64, AdLook.Light) { Bold = true });
        _line.Row(0.5f, 220, -330, 90);

        // Subscribed once; the lambda reads the field at each press, so it reaches the callback of
        // the latest Show.
        AdLook.AddActionButton(_root, AdElementNames.InterstitialAction).Clicked += () => _clicked?.Invoke();
        _close = AdLook.AddCloseButton(_root, AdElementNames.InterstitialClose);
        _close.Clicked += Close;
        _root.SetActive(false);
    }

    public bool IsShown => _root.ActiveSelf;

    public void Show(string network, string line, double now, Action clicked, Action closed)
    {
        _network.Content = network;
        _line.Content = line;
        _clicked = clicked;
        _closed = closed;
        _shownAt = now;
        // The button may still be active from the previous showing.
        _close.SetActive(false);
        _root.SetActive(true);
    }

    public void Update(double now)
    {
        // Shown at 10.0, the button stays hidden at 11.9 and appears at 12.0.
        if (IsShown) _close.SetActive(now - _shownAt >= CloseDelaySeconds);
    }

    private void Close()
    {
        _root.SetActive(false);
        // Taken out and cleared before the call, so a callback that calls Show again keeps the new
        // callbacks it sets.
        var closed = _closed;
        _clicked = null;
        _closed = null;
        closed?.Invoke();
    }
}
