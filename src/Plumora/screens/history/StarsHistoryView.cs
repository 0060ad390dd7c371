/*
 * Builds the star history screen: shell, back button, a fixed number of blank rows, the page
 * buttons and a hidden empty card. The row views are filled later through Rows, so their number
 * sets the size of a page.
 */
using System.Numerics;
using Plumora.Platform.Ui;
using Plumora.Scene;

namespace Plumora.Screens.History;

/// <summary>The star history: a back control, a page of balance changes with newer and older pages, and the empty state.</summary>
public sealed class StarsHistoryView
{
    public const int ROWS_PER_PAGE = 7;
    private const float RowsTop = 250;
    private const float RowHeight = 140;
    private const float RowGap = 14;

    public StarsHistoryView(SceneKit kit, SceneGraph scene, UiElement parent)
    {
        Shell = new ScreenShell(kit, scene, parent, ElementNames.HistoryScreen, "Star history");
        Back = BackButton.Add(kit, Shell.Root, ElementNames.HistoryBack);
        // Tops step by 140 + 14 = 154: 250, 404 and so on to 1174 for the seventh. ToList builds
        // the rows here, once, before the page buttons are added.
        Rows = Enumerable.Range(0, ROWS_PER_PAGE)
            .Select(place => new HistoryRowView(kit, Shell.Content, place, RowsTop + place * (RowHeight + RowGap), RowHeight))
            .ToList();
        Pages = new ListPageView(kit, Shell.Content, ElementNames.HistoryNewer, ElementNames.HistoryOlder);

        // Starts at RowsTop, so it takes the place of the rows when there are none.
        Empty = Shell.Card(ElementNames.HistoryEmpty, RowsTop, 420);
        kit.Icon(Empty, "HistoryEmptyIcon", Pictures.Star, Theme.TextSecondary, 160, new Vector2(0.5f, 1), new Vector2(0, -150));
        kit.Label(Empty, "HistoryEmptyText", "No stars earned or spent yet", Theme.BodySize, Theme.TextSecondary).Row(1, 80, -320, 64);
        Empty.SetActive(false);
    }

    public ScreenShell Shell { get; }
    public Button Back { get; }
    public IReadOnlyList<HistoryRowView> Rows { get; }
    public ListPageView Pages { get; }
    public Image Empty { get; }
}
