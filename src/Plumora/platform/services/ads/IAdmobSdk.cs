namespace Plumora.Platform.Services.Ads;

/// <summary>The first ad network's SDK: initialisation and the three kinds of ad objects.</summary>
public interface IAdmobSdk
{
    /// <param name="onInitialized">Called on an SDK thread with a description of the initialisation status.</param>
    void Initialize(Action<string> onInitialized);

    /// <summary>A banner the SDK draws itself at <paramref name="position"/> once it has loaded.</summary>
    IAdmobBannerView CreateBannerView(string unitId, AdmobAdSize size, AdmobAdPosition position);

    IAdmobInterstitial CreateInterstitial(string unitId);

    IAdmobRewardedAd CreateRewardedAd(string unitId);
}
