/*
 * Load marks the ad ready when the draw fills, and Show hands it to the presenter and uses it up.
 * Events from a show go through Raise, which drops them once the ad is disposed or its owner
 * destroyed.
 */
namespace Plumora.Platform.Services.Ads;

internal sealed class SimulatedFBInterstitialAd : SimulatedFBAdObject, IFBInterstitialAd
{
    private volatile bool _loaded;

    public SimulatedFBInterstitialAd(SimulatedFBAdsSdk sdk, SimulatedNetwork network) : base(sdk, network)
    {
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Impression;
    public event Action? Clicked;
    public event Action? Closed;
    public event Action? ActivityDestroyed;

    public void Load()
    {
        Sdk.InterstitialLoads++;
        Network.Load(Network.Settings.InterstitialFill, filled =>
        {
            // An answer that arrives after disposal changes nothing and raises no event.
            if (!IsAlive) return;
            if (filled)
            {
                _loaded = true;
                Loaded?.Invoke();
            }
            else
            {
                FailedToLoad?.Invoke(SimulatedNetwork.NoFill);
            }
        });
    }

    public void Show()
    {
        if (!_loaded || !IsAlive) return;
        // If another full-window ad is up, this returns without an event and leaves the ad loaded,
        // so Show can be tried again.
        if (!Network.Presenter.ShowInterstitial(Network.Name, Network.PickLine(), () => Raise(() => Clicked?.Invoke()), OnClosed)) return;
        _loaded = false;
        Raise(() => Impression?.Invoke());
    }

    // The full-screen view goes away right after the close, in that order.
    private void OnClosed() => Raise(() =>
    {
        Closed?.Invoke();
        ActivityDestroyed?.Invoke();
    });
}
