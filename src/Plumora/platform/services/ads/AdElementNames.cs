/*
 * Names the parts of each ad by adding a suffix to the stem of its kind, so the interstitial's
 * close button is "AdInterstitialClose"; changing a stem renames its parts too.
 */
namespace Plumora.Platform.Services.Ads;

/// <summary>The names of the simulated ads' elements that the app's tests and tools look up.</summary>
public static class AdElementNames
{
    public const string Banner = "AdBanner";
    public const string BannerBadge = Banner + "Badge";
    public const string Interstitial = "AdInterstitial";
    /// <summary>
    /// AdLook.NetworkSuffix has to stay a const, or this constant no longer compiles.
    /// </summary>
    public const string InterstitialNetwork = Interstitial + AdLook.NetworkSuffix;
    public const string InterstitialClose = Interstitial + "Close";
    public const string InterstitialAction = Interstitial + "Action";
    public const string Video = "AdVideo";
    public const string VideoNetwork = Video + AdLook.NetworkSuffix;
    public const string VideoCountdown = Video + "Countdown";
    public const string VideoClose = Video + "Close";
    public const string VideoAction = Video + "Action";
}
