/*
 * Builds the "My orders" screen in its constructor: the shell, a back button, a fixed set of row
 * slots, the paging controls and a card with a button for an account without orders.
 * OrdersState.Fill puts an order into a slot by looking up its parts by element name, so the names
 * used in Row and in Fill have to agree.
 */
using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Screens.Orders;

/// <summary>"My orders": a back control, a page of order rows with newer and older pages, and the empty state.</summary>
public sealed class OrdersView
{
    public const int ROWS_PER_PAGE = 4;
    private const float RowsTop = 250;
    private const float RowHeight = 240;
    private const float RowGap = 18;
    private const float Inset = 48;

    public OrdersView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.OrdersScreen, "My orders");
        Back = BackButton.Add(kit, Shell.Root, ElementNames.OrdersBack);
        // ToList runs the lazy Select once; without it, each walk over Rows would build another
        // set of elements.
        Rows = Enumerable.Range(0, ROWS_PER_PAGE)
            .Select(place => Row(kit, Shell.Content, place))
            .ToList();
        Pages = new ListPageView(kit, Shell.Content, ElementNames.OrdersNewer, ElementNames.OrdersOlder);

        Empty = Shell.Card(ElementNames.OrdersEmpty, RowsTop, 620);
        kit.Icon(Empty, "OrdersEmptyIcon", Pictures.People, Theme.TextSecondary, 180, new Vector2(0.5f, 1), new Vector2(0, -170));
        kit.Label(Empty, ElementNames.OrdersEmptyText, "No orders yet", Theme.HeadingSize, Theme.TextSecondary).Row(1, 80, -340, 64);
        EmptyButton = kit.Button(Empty, ElementNames.OrdersEmptyButton, "Get followers");
        // The offset is to the button's centre, so adding half its height leaves its lower edge 64
        // above the card's.
        EmptyButton.Row(0, Theme.ControlHeight, 64 + Theme.ControlHeight / 2, 64);
        Empty.SetActive(false);
    }

    public ScreenShell Shell { get; }
    public Button Back { get; }
    public IReadOnlyList<ListRowView> Rows { get; }
    public ListPageView Pages { get; }
    public Image Empty { get; }
    public Button EmptyButton { get; }

    /// <summary>One order: kind and target, when, a progress bar, delivered of ordered, state.</summary>
    private static ListRowView Row(SceneKit kit, UiElement parent, int place)
    {
        // Slots lie 258 apart, 240 plus the gap of 18: place 3 starts at 250 + 3 * 258 = 1024 and
        // ends at 1264.
        var row = new ListRowView(kit, parent, ElementNames.OrdersScreen, place, RowsTop + place * (RowHeight + RowGap), RowHeight);
        // Centred at 48 + 32 = 80, the icon of 64 lines up with the labels' left inset. The
        // picture is a starting value; Fill swaps in a heart for likes.
        row.AddIcon(ElementNames.RowIcon, Pictures.People, Theme.Accent, 64, new Vector2(Inset + 32, -62));
        row.AddLabel(ElementNames.RowKind, Theme.BodySize, Theme.TextPrimary, TextAlign.Left).RowFrom(Inset + 90, Inset + 220, -62, 56).Bold = true;
        row.AddLabel(ElementNames.RowTime, Theme.SmallSize, Theme.TextSecondary, TextAlign.Right).RowFrom(Inset, Inset, -62, 56);
        row.AddLabel(ElementNames.RowTarget, Theme.SmallSize, Theme.TextSecondary, TextAlign.Left).RowFrom(Inset, Inset, -114, 46);
        row.AddProgress(ElementNames.RowTrack, ElementNames.RowBar, Theme.SurfaceRaised, Theme.Accent, 22).RowFrom(Inset, Inset, -158, 22);
        row.AddLabel(ElementNames.RowCount, Theme.SmallSize, Theme.TextPrimary, TextAlign.Left).RowFrom(Inset, Inset, -202, 46);
        // Shares its line with the count and starts 200 further right, which leaves room for the
        // long text of an ended order without covering the numbers.
        row.AddLabel(ElementNames.RowState, Theme.SmallSize, Theme.TextSecondary, TextAlign.Right).RowFrom(Inset + 200, Inset, -202, 46);
        return row;
    }
}
