using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Shell;

/// <summary>The base of every screen: a UI group faded in and out, a loading indicator, two flags.</summary>
public abstract class BaseState : Component
{
    internal CanvasFader _mainFaider = null!;
    internal UiElement _loadingObject = null!;

    protected bool IsVisible;
    protected bool IsActive;
    protected AppComponents Components = null!;

    protected CanvasFader MainFader => _mainFaider;

    public override string ObjectName => _mainFaider.Element.Name;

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

    protected virtual void UpdateVisuals()
    {
    }

    protected virtual void UpdateLogic()
    {
    }

    public sealed override void Update()
    {
        if (IsVisible) UpdateVisuals();
        if (IsActive) UpdateLogic();
    }

    /// <summary>Whether the screen is on display (shown, or still fading out).</summary>
    public bool Visible => IsVisible;

    /// <summary>Whether the screen takes part in the app (from Show until Hide).</summary>
    public bool Active => IsActive;
}
