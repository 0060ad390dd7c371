using Plumora.Platform.Ui;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>Reading the rows of a list screen as a user sees them.</summary>
internal static class ListScreen
{
    /// <summary>The shown rows of the page, each as the texts of the named parts joined by " | ".</summary>
    public static List<string> Rows(this TestApp app, string screen, int rowsPerPage, params string[] parts) =>
        Enumerable.Range(0, rowsPerPage)
            .Where(place => app.IsShown(ElementNames.Row(screen, place)))
            .Select(place => string.Join(" | ", parts.Select(part => app.Element<Text>(ElementNames.RowPart(screen, place, part)).Content)))
            .ToList();

    /// <summary>Taps, then lets the work it starts and the fades finish.</summary>
    public static void TapAndWait(this TestApp app, string name, string screen)
    {
        app.Tap(name);
        app.RunUntil(() => !app.Element<UiElement>(ElementNames.Loading(ElementNames.OrdersScreen)).ActiveSelf
            && !app.Element<UiElement>(ElementNames.Loading(ElementNames.HistoryScreen)).ActiveSelf);
        app.Frames(30);
        Assert.True(app.IsShown(screen));
    }
}
