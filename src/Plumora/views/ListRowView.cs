using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// One row of a list screen: a card at its place on the page, and the parts the screen lays out on it, each
/// named after the screen, the place and the part (<see cref="ElementNames.RowPart"/>), so that the state
/// fills them and tests read them by the same names.
/// </summary>
public sealed class ListRowView
{
    private readonly SceneKit _kit;
    private readonly string _screen;
    private readonly int _place;
    private readonly Dictionary<string, Text> _texts = new();
    private readonly Dictionary<string, Image> _images = new();

    public ListRowView(SceneKit kit, UiElement parent, string screen, int place, float top, float height)
    {
        _kit = kit;
        _screen = screen;
        _place = place;
        Root = parent.Add(new Image(ElementNames.Row(screen, place), Theme.Surface, Theme.Radius) { RaycastTarget = false });
        Root.FromTop(top, height, Theme.Margin, Theme.Margin);
    }

    public Image Root { get; }

    public Text Text(string part) => _texts[part];

    public Image Image(string part) => _images[part];

    public Text AddLabel(string part, float size, Rgba color, TextAlign align)
    {
        var label = _kit.Label(Root, Name(part), "", size, color, align);
        _texts.Add(part, label);
        return label;
    }

    public Image AddIcon(string part, string picture, Rgba color, float size, Vector2 position)
    {
        var icon = _kit.Icon(Root, Name(part), picture, color, size, new Vector2(0, 1), position);
        _images.Add(part, icon);
        return icon;
    }

    /// <summary>A progress track whose filled part, <paramref name="bar"/>, <see cref="ShowProgress"/> sets.</summary>
    public Image AddProgress(string track, string bar, Rgba trackColor, Rgba barColor, float height)
    {
        var trackImage = Root.Add(new Image(Name(track), trackColor, height / 2) { RaycastTarget = false });
        var barImage = trackImage.Add(new Image(Name(bar), barColor, height / 2) { RaycastTarget = false });
        _images.Add(bar, barImage);
        return trackImage;
    }

    /// <summary>Fills the bar's share of its track from the left.</summary>
    public void ShowProgress(string bar, float share)
    {
        var image = _images[bar];
        image.AnchorMin = Vector2.Zero;
        image.AnchorMax = new Vector2(Math.Clamp(share, 0, 1), 1);
        image.OffsetMin = Vector2.Zero;
        image.OffsetMax = Vector2.Zero;
    }

    private string Name(string part) => ElementNames.RowPart(_screen, _place, part);
}
