using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// A window that only says why the app cannot go on (a profile already open elsewhere), in the app's look,
/// with Quit.
/// </summary>
public sealed class NoticeScreen
{
    private const float ButtonWidth = 250;

    public NoticeScreen(string message)
    {
        Canvas = new Canvas("NoticeCanvas") { ClearColor = Theme.Background };
        Canvas.Add(new Image("Background", Theme.Background) { RaycastTarget = false }).Stretch();
        var title = Canvas.Add(new Text(ElementNames.NoticeTitle, "Plumora", Theme.TitleSize, Theme.TextPrimary) { Bold = true });
        title.Row(0.5f, 140, 260, Theme.Margin);
        Canvas.Add(new Text(ElementNames.NoticeText, message, Theme.BodySize, Theme.TextPrimary)).Row(0.5f, 300, -40, Theme.Margin);
        Quit = Canvas.Add(new Button(ElementNames.NoticeQuit, Theme.SurfaceRaised, Theme.ControlHeight / 2));
        Quit.Add(new Text(ElementNames.Label(ElementNames.NoticeQuit), "Quit", Theme.BodySize, Theme.TextPrimary)).Stretch(24, 0, 24, 0);
        Quit.Row(0.5f, Theme.ControlHeight, -300, ButtonWidth);
        Canvas.Layout();
    }

    public Canvas Canvas { get; }

    public Button Quit { get; }
}
