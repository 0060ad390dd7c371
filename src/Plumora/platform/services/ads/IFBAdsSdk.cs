namespace Plumora.Platform.Services.Ads;

/// <summary>The second ad network's SDK: interstitials and banners, a new object for every load.</summary>
public interface IFBAdsSdk
{
    /// <summary>Starts initialisation; <see cref="IsInitialized"/> turns true when it is done.</summary>
    void Initialize();

    bool IsInitialized { get; }

    IFBInterstitialAd CreateInterstitial(string placementId);

    IFBAdView CreateAdView(string placementId, FBAdSize size);
}
