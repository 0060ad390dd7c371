/*
 * Builds the elements of a single order row, with blank texts and a progress bar inside a track.
 * The caller fills the texts, icon and bar colour through the properties and sizes the bar through
 * ShowProgress, so a row can be reused for another order. The place number goes into the element
 * names and keeps the rows apart.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Scene;

namespace Plumora.Screens.Orders;

/// <summary>One order on the "My orders" page: kind and target, when, a progress bar, delivered of ordered, state.</summary>
public sealed class OrderRowView
{
    private const float Inset = 48;

    public OrderRowView(SceneKit kit, UiElement parent, int place, float top, float height)
    {
        var screen = ElementNames.OrdersScreen;
        Root = parent.Add(new Image(ElementNames.Row(screen, place), Theme.Surface, Theme.Radius) { RaycastTarget = false });
        Root.FromTop(top, height, Theme.Margin, Theme.Margin);
        Icon = kit.Icon(Root, ElementNames.RowPart(screen, place, "Icon"), Pictures.People, Theme.Accent, 64, new Vector2(0, 1), new Vector2(Inset + 32, -62));
        // Starts at 138, past the 64-wide icon, and ends 268 from the right, clear of the time on
        // the same line.
        Kind = kit.Label(Root, ElementNames.RowPart(screen, place, "Kind"), "", Theme.BodySize, align: TextAlign.Left).RowFrom(Inset + 90, Inset + 220, -62, 56);
        Kind.Bold = true;
        Time = kit.Label(Root, ElementNames.RowPart(screen, place, "Time"), "", Theme.SmallSize, Theme.TextSecondary, TextAlign.Right).RowFrom(Inset, Inset, -62, 56);
        Target = kit.Label(Root, ElementNames.RowPart(screen, place, "Target"), "", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left)
            .RowFrom(Inset, Inset, -114, 46);

        var track = Root.Add(new Image(ElementNames.RowPart(screen, place, "Track"), Theme.SurfaceRaised, 11) { RaycastTarget = false });
        track.RowFrom(Inset, Inset, -158, 22);
        // Gets no position here; ShowProgress sets its extent within the track.
        Bar = track.Add(new Image(ElementNames.RowPart(screen, place, "Bar"), Theme.Accent, 11) { RaycastTarget = false });

        Count = kit.Label(Root, ElementNames.RowPart(screen, place, "Count"), "", Theme.SmallSize, align: TextAlign.Left).RowFrom(Inset, Inset, -202, 46);
        State = kit.Label(Root, ElementNames.RowPart(screen, place, "State"), "", Theme.SmallSize, Theme.TextSecondary, TextAlign.Right)
            .RowFrom(Inset + 200, Inset, -202, 46);
    }

    public Image Root { get; }
    public Image Icon { get; }
    public Text Kind { get; }
    public Text Target { get; }
    public Text Time { get; }
    public Text Count { get; }
    public Text State { get; }

    /// <summary>The filled part of the progress track; its right edge is the share delivered.</summary>
    public Image Bar { get; }

    public void ShowProgress(float share)
    {
        Bar.AnchorMin = Vector2.Zero;
        // The right anchor is a fraction of the track's width: 30 of 120 delivered arrives as 0.25
        // and fills a quarter. Clamping keeps a share above 1 inside the track, and the zero
        // offsets leave the size to the anchors.
        Bar.AnchorMax = new Vector2(Math.Clamp(share, 0, 1), 1);
        Bar.OffsetMin = Vector2.Zero;
        Bar.OffsetMax = Vector2.Zero;
    }
}
