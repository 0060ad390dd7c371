namespace Plumora.Platform.Services.Ads;

/// <summary>A full-screen ad of the first network. Its events come on SDK threads.</summary>
public interface IAdmobInterstitial
{
    /// <summary>Carries the SDK's error text.</summary>
    event Action<string>? FailedToLoad;

    event Action? Closed;

    void Load(AdmobAdRequest request);

    bool IsLoaded();

    void Show();
}
