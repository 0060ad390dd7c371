using Plumora.Platform.Frame;

namespace Plumora.Platform.Services.Ads;

/// <summary>One banner view of the second network. Callbacks come on SDK threads.</summary>
public interface IFBAdView : IDisposable
{
    event Action? Loaded;

    /// <summary>Carries the SDK's error text.</summary>
    event Action<string>? Error;

    event Action? Impression;

    event Action? Clicked;

    /// <summary>Ties the view to a component: once that is destroyed, the view calls back no more.</summary>
    void Register(Component owner);

    void Load();

    /// <summary>Puts the loaded banner on screen.</summary>
    void Show(FBAdPosition position);

    /// <summary>Loads fresh content into the view.</summary>
    void Reload();
}
