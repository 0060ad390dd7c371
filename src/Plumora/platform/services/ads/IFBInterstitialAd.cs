using Plumora.Platform.Frame;

namespace Plumora.Platform.Services.Ads;

/// <summary>One interstitial of the second network, good for one load and one show. Callbacks come on SDK threads.</summary>
public interface IFBInterstitialAd : IDisposable
{
    event Action? Loaded;

    /// <summary>Carries the SDK's error text.</summary>
    event Action<string>? FailedToLoad;

    event Action? Impression;

    event Action? Clicked;

    event Action? Closed;

    /// <summary>The SDK's full-screen view went away.</summary>
    event Action? ActivityDestroyed;

    /// <summary>Ties the ad to a component: once that is destroyed, the ad calls back no more.</summary>
    void Register(Component owner);

    void Load();

    void Show();
}
