namespace Plumora.Platform.Services.Ads;

/// <summary>A banner of the first network. Its events come on SDK threads.</summary>
public interface IAdmobBannerView
{
    event Action? Loaded;

    /// <summary>Carries the SDK's error text.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>Width of the loaded banner on screen, in pixels.</summary>
    float WidthInPixels { get; }

    /// <summary>Height of the loaded banner on screen, in pixels.</summary>
    float HeightInPixels { get; }

    void Load(AdmobAdRequest request);
}
