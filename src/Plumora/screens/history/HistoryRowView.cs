/*
 * Builds the elements of a single history row and leaves their texts empty for the caller, which
 * fills them through the properties and can reuse the row for another change. The place number
 * goes into the element names, so rows on the same screen stay distinct.
 */
using Plumora.Platform.Ui;
using Plumora.Scene;

namespace Plumora.Screens.History;

/// <summary>One balance change on the star history page: what it was, when, and the stars.</summary>
public sealed class HistoryRowView
{
    private const float Inset = 48;

    public HistoryRowView(SceneKit kit, UiElement parent, int place, float top, float height)
    {
        var screen = ElementNames.HistoryScreen;
        Root = parent.Add(new Image(ElementNames.Row(screen, place), Theme.Surface, Theme.Radius) { RaycastTarget = false });
        Root.FromTop(top, height, Theme.Margin, Theme.Margin);
        // The right inset of 250 keeps the text clear of the amount at the row's right end.
        Kind = kit.Label(Root, ElementNames.RowPart(screen, place, "Kind"), "", Theme.BodySize - 4, align: TextAlign.Left).RowFrom(Inset, 250, -40, 56);
        Time = kit.Label(Root, ElementNames.RowPart(screen, place, "Time"), "", Theme.SmallSize - 4, Theme.TextSecondary, TextAlign.Left).RowFrom(Inset, 250, -95, 46);
        Amount = kit.Label(Root, ElementNames.RowPart(screen, place, "Amount"), "", Theme.HeadingSize - 8, Theme.Gold, TextAlign.Right).Stretch(0, 0, Inset, 0);
        Amount.Bold = true;
    }

    public Image Root { get; }
    public Text Kind { get; }
    public Text Time { get; }
    public Text Amount { get; }
}
