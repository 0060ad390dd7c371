namespace Plumora.Platform.Services.Ads;

/// <summary>The banner part of the third network's SDK.</summary>
public interface IPlacementBanner
{
    void SetPosition(PlacementBannerPosition position);

    /// <param name="shown">Called on an SDK thread once the banner is on screen.</param>
    void Show(string placementId, Action shown);

    /// <summary>Whether a banner placement has been loaded and not shown yet.</summary>
    bool IsLoaded { get; }
}
