namespace Plumora.Platform.Services.Ads;

/// <summary>
/// The third ad network's SDK: ads are named placements, set up at the network, that are loaded
/// and shown by name. Listeners are called on SDK threads.
/// </summary>
public interface IPlacementAdsSdk
{
    void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener);

    bool IsInitialized { get; }

    void Load(string placementId, IPlacementLoadListener listener);

    void Show(string placementId, IPlacementShowListener listener);

    IPlacementBanner Banner { get; }
}
