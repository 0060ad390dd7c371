using System.Numerics;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>A card at the bottom of the window over a backdrop that keeps the app beneath from taking input.</summary>
public sealed class BottomSheet
{
    public BottomSheet(UiElement parent, string name, float height)
    {
        Scrim = parent.Add(new Backdrop(name, Theme.Scrim));
        Scrim.Stretch();
        Card = Scrim.Add(new Image(name + "Card", Theme.Surface, Theme.Radius * 1.5f));
        Card.AnchorMin = Vector2.Zero;
        Card.AnchorMax = new Vector2(1, 0);
        Card.OffsetMin = new Vector2(0, -Theme.Radius * 1.5f);
        Card.OffsetMax = new Vector2(0, height);
        Scrim.SetActive(false);
    }

    public Backdrop Scrim { get; }
    public Image Card { get; }

    public bool IsOpen => Scrim.ActiveSelf;

    public void Open() => Scrim.SetActive(true);

    public void Close() => Scrim.SetActive(false);
}
