using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Platform.Services.Ads;

/// <summary>The one banner at the bottom of the window; a new banner replaces the one before.</summary>
internal sealed class AdBannerStrip
{
    private const float Margin = 24;
    private const float TextShare = 0.75f;

    private readonly Button _strip;
    private readonly Image _badge;
    private readonly Text _badgeText;
    private readonly Text _line;
    private readonly Text _network;
    /// <summary>
    /// Compared by reference; null while no banner is up.
    /// </summary>
    private object? _owner;
    private Action? _clicked;

    public AdBannerStrip(UiElement layer)
    {
        _strip = layer.Add(new Button(AdElementNames.Banner, AdLook.BannerBackground));
        // Subscribed once and routed through the field, so a replaced banner's handler is dropped
        // instead of piling up.
        _strip.Clicked += () => _clicked?.Invoke();
        // Height 1 is provisional, as are the font sizes below; Show sets the real ones.
        _badge = AdLook.AddBadge(_strip, AdElementNames.BannerBadge, 1);
        _badgeText = _badge.Find<Text>("AdBannerBadgeText")!;
        _line = _strip.Add(new Text("AdBannerText", "", 1, AdLook.Ink, TextAlign.Left));
        _network = _strip.Add(new Text("AdBannerNetwork", "", 1, AdLook.InkSecondary, TextAlign.Right));
        _strip.SetActive(false);
    }

    public bool IsShown => _strip.ActiveSelf;

    public string Network => _network.Content;

    /// <param name="height">Height in canvas units.</param>
    public void Show(object owner, string network, string line, float height, Action? clicked)
    {
        _owner = owner;
        _clicked = clicked;
        _network.Content = network;
        _line.Content = line;
        _strip.Row(0, height, height / 2);

        // Tall banners (a big phone's 90-unit one) keep readable, not huge, text.
        var badgeSize = new Vector2(MathF.Min(height * 0.9f, 100), MathF.Min(height * 0.5f, 56));
        _badge.Place(new Vector2(0, 0.5f), badgeSize, new Vector2(Margin + badgeSize.X / 2, 0));
        _badge.CornerRadius = badgeSize.Y * 0.2f;
        _badgeText.FontSize = badgeSize.Y * 0.62f;

        _line.FontSize = MathF.Min(height * 0.3f, 34);
        _line.AnchorMin = Vector2.Zero;
        _line.AnchorMax = new Vector2(TextShare, 1);
        _line.OffsetMin = new Vector2(Margin * 2 + badgeSize.X, 0);
        _line.OffsetMax = Vector2.Zero;

        // Its two short lines stay readable in the smallest window.
        _network.FontSize = MathF.Min(height * 0.22f, 34);
        _network.AnchorMin = new Vector2(TextShare, 0);
        _network.AnchorMax = Vector2.One;
        _network.OffsetMin = Vector2.Zero;
        _network.OffsetMax = new Vector2(-Margin, 0);

        _strip.SetActive(true);
    }

    /// <summary>Takes the banner away if it is still the one the owner put up.</summary>
    public void Hide(object owner)
    {
        // A late call from an owner whose banner was already replaced must leave the new one
        // alone.
        if (_owner != owner) return;
        _owner = null;
        _clicked = null;
        _strip.SetActive(false);
    }
}
