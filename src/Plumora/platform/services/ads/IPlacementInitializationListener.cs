/*
 * Receives the outcome of an initialisation: completion, or failure with a message.
 */
namespace Plumora.Platform.Services.Ads;

public interface IPlacementInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(string message);
}
