using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Views;

/// <summary>What every screen starts from: its root element with a fader, a title and a loading indicator.</summary>
public sealed class ScreenShell
{
    public ScreenShell(SceneKit kit, SceneGraph scene, UiElement parent, string name, string title, bool visible = false)
    {
        Root = parent.Add(new UiElement(name));
        Root.Stretch();
        Fader = kit.Fader(Root, Theme.ScreenFadeTime, visible);
        Content = Root.Add(new UiElement(ElementNames.Content(name)));
        Content.Stretch();
        Title = kit.Label(Root, ElementNames.Title(name), title, Theme.TitleSize);
        Title.Bold = true;
        Title.Row(1, 120, -150, Theme.Margin);
        // Beside the title, where every screen keeps free, and not over what the screen shows.
        Loading = kit.Spinner(Root, ElementNames.Loading(name), scene, 100, new Vector2(0, 1), new Vector2(Theme.Margin + 50, -150));
    }

    public UiElement Root { get; }
    public UiElement Content { get; }
    public CanvasFader Fader { get; }
    public Text Title { get; }
    public UiElement Loading { get; }

    /// <summary>Hands the fader and the loading indicator to the screen component.</summary>
    public T Attach<T>(T state) where T : BaseState
    {
        state.Attach(Fader, Loading);
        return state;
    }

    /// <summary>A rounded card, centred horizontally, of the given height at y below the top.</summary>
    public Image Card(string name, float top, float height)
    {
        var card = Content.Add(new Image(name, Theme.Surface, Theme.Radius * 1.5f) { RaycastTarget = false });
        card.AnchorMin = new Vector2(0, 1);
        card.AnchorMax = new Vector2(1, 1);
        card.OffsetMin = new Vector2(Theme.Margin, -top - height);
        card.OffsetMax = new Vector2(-Theme.Margin, -top);
        return card;
    }
}
