using System.Numerics;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Shell;

namespace Plumora.Views;

/// <summary>Small factories for the elements every screen is made of, in the app's look.</summary>
public sealed class SceneKit
{
    private const byte LoadingDim = 140;

    public SceneKit(FrameLoop loop) => Loop = loop;

    public FrameLoop Loop { get; }

    /// <summary>The component, given its per-frame update.</summary>
    public T Ticking<T>(T component) where T : Component
    {
        Loop.Register(component);
        return component;
    }

    public Text Label(UiElement parent, string name, string content, float size, Rgba? color = null, TextAlign align = TextAlign.Center) =>
        parent.Add(new Text(name, content, size, color ?? Theme.TextPrimary, align));

    public Button Button(UiElement parent, string name, string label, Rgba? color = null, Rgba? textColor = null)
    {
        var button = parent.Add(new Button(name, color ?? Theme.Accent, Theme.ControlHeight / 2));
        button.Add(new Text(ElementNames.Label(name), label, Theme.BodySize, textColor ?? Theme.TextPrimary)).Stretch(24, 0, 24, 0);
        return button;
    }

    public TextField TextField(UiElement parent, string name, string placeholder)
    {
        var text = new Text(name + "Text", "", Theme.BodySize, Theme.TextPrimary, TextAlign.Left);
        var hint = new Text(name + "Placeholder", placeholder, Theme.BodySize, Theme.TextSecondary, TextAlign.Left);
        var field = parent.Add(new TextField(name, Theme.SurfaceRaised, Theme.Radius, text, hint) { FocusColor = Theme.Accent });
        text.Stretch(48, 0, 48, 0);
        hint.Stretch(48, 0, 48, 0);
        return field;
    }

    /// <summary>The round "?" button at the right end of a screen's title row, one size on every screen.</summary>
    public Button HelpButton(UiElement parent, string name)
    {
        const float size = 120;
        var button = parent.Add(new Button(name, Theme.SurfaceRaised, size / 2));
        button.Place(new Vector2(1, 1), new Vector2(size, size), new Vector2(-Theme.Margin - size / 2, -150));
        Icon(button, name + "Icon", Pictures.Question, Theme.TextPrimary, 64, new Vector2(0.5f, 0.5f));
        return button;
    }

    public Image Icon(UiElement parent, string name, string picture, Rgba color, float size, Vector2 anchor, Vector2 position = default)
    {
        var icon = parent.Add(new Image(name, color) { Picture = picture, RaycastTarget = false });
        icon.Place(anchor, new Vector2(size, size), position);
        return icon;
    }

    /// <summary>A fader on the element; it starts invisible unless told otherwise.</summary>
    public CanvasFader Fader(UiElement element, float fadeTime, bool visible = false, bool handleInteractability = true, bool handleElement = false)
    {
        var fader = new CanvasFader(element, Loop)
        {
            _fadeTime = fadeTime,
            _handleInteractability = handleInteractability,
            _handleElement = handleElement,
        };
        var group = element.CanvasGroup!;
        group.Alpha = visible ? 1 : 0;
        if (handleInteractability)
        {
            group.Interactable = visible;
            group.BlocksRaycasts = visible;
        }
        if (handleElement) element.SetActive(visible);
        return fader;
    }

    /// <summary>
    /// A loading indicator over its parent, hidden until a screen shows it: it dims the parent and
    /// takes its taps, its wheel turns where the caller places it, clear of text and icons, and a wait that
    /// lasts is captioned with what it waits for.
    /// </summary>
    public UiElement Spinner(UiElement parent, string name, SceneGraph scene, float size, Vector2 anchor, Vector2 position)
    {
        var holder = parent.Add(new Image(name, Theme.Scrim.WithAlpha(LoadingDim)) { RaycastTarget = true });
        holder.Stretch();
        var spinner = Icon(holder, ElementNames.Wheel(name), Pictures.Spinner, Theme.Accent, size, anchor, position);
        var rotator = scene.Add(new Rotator(spinner, Loop.Clock));
        Loop.Register(rotator);
        // Under the title row, which every screen keeps free; the wait dims what it covers anyway.
        var caption = holder.Add(new Image(ElementNames.WaitCaption(name), Theme.SurfaceRaised, 32) { RaycastTarget = false });
        caption.Place(new Vector2(0.5f, 1), new Vector2(600, 58), new Vector2(0, -232));
        Label(caption, ElementNames.Label(ElementNames.WaitCaption(name)), WaitCaption.WAITING_FOR_STORE, Theme.SmallSize).Stretch(24, 0, 24, 0);
        Ticking(scene.Add(new WaitCaption(holder, caption, Loop.Clock)));
        holder.SetActive(false);
        return holder;
    }
}
