namespace Plumora.Platform.Services.Ads;

public enum FBAdSize
{
    /// <summary>Full width, 50 density-independent units high.</summary>
    BannerHeight50,
}
