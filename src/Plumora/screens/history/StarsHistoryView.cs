/*
 * Builds the star history screen in its constructor: the shell, a back button, a fixed set of row
 * slots, the paging controls and a card for an empty history. It holds layout only;
 * StarsHistoryState.Fill writes a balance change into a slot and finds the labels by element name,
 * so Row must create every label that Fill asks for.
 */
using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Views;

namespace Plumora.Screens.History;

/// <summary>The star history: a back control, a page of balance changes with newer and older pages, and the empty state.</summary>
public sealed class StarsHistoryView
{
    public const int ROWS_PER_PAGE = 7;
    private const float RowsTop = 250;
    private const float RowHeight = 140;
    private const float RowGap = 14;
    private const float Inset = 48;

    public StarsHistoryView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.HistoryScreen, "Star history");
        Back = BackButton.Add(kit, Shell.Root, ElementNames.HistoryBack);
        Rows = Enumerable.Range(0, ROWS_PER_PAGE)
            .Select(place => Row(kit, Shell.Content, place))
            .ToList();
        Pages = new ListPageView(kit, Shell.Content, ElementNames.HistoryNewer, ElementNames.HistoryOlder);

        Empty = Shell.Card(ElementNames.HistoryEmpty, RowsTop, 420);
        kit.Icon(Empty, "HistoryEmptyIcon", Pictures.Star, Theme.TextSecondary, 160, new Vector2(0.5f, 1), new Vector2(0, -150));
        kit.Label(Empty, ElementNames.HistoryEmptyText, "No stars earned or spent yet", Theme.BodySize, Theme.TextSecondary).Row(1, 80, -320, 64);
        Empty.SetActive(false);
    }

    public ScreenShell Shell { get; }
    public Button Back { get; }
    public IReadOnlyList<ListRowView> Rows { get; }
    public ListPageView Pages { get; }
    public Image Empty { get; }

    /// <summary>One balance change: what it was, when, and the stars.</summary>
    private static ListRowView Row(SceneKit kit, UiElement parent, int place)
    {
        // Slots lie 154 apart, the height of 140 plus the gap of 14: place 0 starts at 250, place
        // 6 at 250 + 6 * 154 = 1174.
        var row = new ListRowView(kit, parent, ElementNames.HistoryScreen, place, RowsTop + place * (RowHeight + RowGap), RowHeight);
        row.AddLabel(ElementNames.RowKind, Theme.BodySize - 4, Theme.TextPrimary, TextAlign.Left).RowFrom(Inset, 250, -40, 56);
        row.AddLabel(ElementNames.RowTime, Theme.LeastSize, Theme.TextSecondary, TextAlign.Left).RowFrom(Inset, 250, -95, 46);
        // The amount is right-aligned across the row, so the kind and time labels stop 250 short
        // of the right edge to leave it room. Gold is the starting colour; Fill sets it again by
        // the sign of the amount.
        row.AddLabel(ElementNames.RowAmount, Theme.HeadingSize - 8, Theme.Gold, TextAlign.Right).Stretch(0, 0, Inset, 0).Bold = true;
        return row;
    }
}
