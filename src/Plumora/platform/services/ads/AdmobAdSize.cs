namespace Plumora.Platform.Services.Ads;

public enum AdmobAdSize
{
    /// <summary>Full screen width; 32, 50 or 90 density-independent units high, by screen height.</summary>
    SmartBanner,
}
