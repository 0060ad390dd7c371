/*
 * Receives what happens to a shown placement: failure to show, or start, clicks and the way it
 * ended.
 */
namespace Plumora.Platform.Services.Ads;

public interface IPlacementShowListener
{
    void OnShowFailure(string placementId, string message);

    void OnShowStart(string placementId);

    void OnShowClick(string placementId);

    void OnShowComplete(string placementId, PlacementShowCompletionState state);
}
