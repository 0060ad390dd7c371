/*
 * Receives the outcome of loading a named placement, failure with a message.
 */
namespace Plumora.Platform.Services.Ads;

public interface IPlacementLoadListener
{
    void OnPlacementLoaded(string placementId);

    void OnPlacementFailedToLoad(string placementId, string message);
}
