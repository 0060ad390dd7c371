namespace Plumora.Platform.Services.Ads;

/// <summary>The third network's banner: a loaded banner placement, shown once.</summary>
internal sealed class SimulatedPlacementBanner : IPlacementBanner
{
    private const float HeightUnits = 50;

    private readonly SimulatedPlacementAdsSdk _sdk;
    private readonly SimulatedNetwork _network;

    public SimulatedPlacementBanner(SimulatedPlacementAdsSdk sdk, SimulatedNetwork network)
    {
        _sdk = sdk;
        _network = network;
    }

    public bool IsLoaded => _sdk.AnyBannerLoaded;

    // Bottom centre is the only place the window has for a banner.
    public void SetPosition(PlacementBannerPosition position)
    {
    }

    public void Show(string placementId, Action shown)
    {
        if (!_sdk.IsBanner(placementId) || !_sdk.IsLoaded(placementId)) return;
        _sdk.Consume(placementId);
        _network.Presenter.ShowBanner(this, _network.Name, _network.PickLine(), HeightUnits * _network.Density, null);
        _network.Callback(shown);
    }
}
