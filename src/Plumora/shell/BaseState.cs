using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Shell;

/// <summary>The base of every screen: a UI group faded in and out, a loading indicator, two flags.</summary>
public abstract class BaseState : Component
{
    private CanvasFader _mainFaider = null!;
    internal UiElement _loadingObject = null!;

    protected bool IsVisible { get; private set; }
    protected bool IsActive { get; private set; }
    protected AppComponents Components { get; private set; } = null!;

    protected CanvasFader MainFader => _mainFaider;

    public override string ObjectName => _mainFaider.Element.Name;

    /// <summary>Whether the screen is on display (shown, or still fading out).</summary>
    public bool Visible => IsVisible;

    /// <summary>Whether the screen takes part in the app (from Show until Hide).</summary>
    public bool Active => IsActive;

    /// <summary>Takes the fader of the screen's UI group and its loading indicator, made with its view.</summary>
    internal void Attach(CanvasFader mainFader, UiElement loadingObject)
    {
        _mainFaider = mainFader;
        _loadingObject = loadingObject;
    }

    public virtual void Init(AppComponents components) => Components = components;

    public virtual void Show()
    {
        MainFader.FinishedFadeIn -= OnFadeIn;
        MainFader.FinishedFadeIn += OnFadeIn;
        MainFader.FadeIn(null, false);
        IsVisible = true;
        IsActive = true;
    }

    protected virtual void OnFadeIn()
    {
    }

    public virtual void Hide()
    {
        IsActive = false;
        MainFader.FadeOut(null, false);
        MainFader.FinishedFadeOut -= OnFadeOut;
        MainFader.FinishedFadeOut += OnFadeOut;
    }

    protected virtual void OnFadeOut() => IsVisible = false;
}
