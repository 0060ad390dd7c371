/*
 * Keeps one loaded flag between Load and Show: a filled load sets it, and a show that reaches the
 * screen uses it up. Failure and close events are raised on the network's pool-thread callbacks.
 */
namespace Plumora.Platform.Services.Ads;

internal sealed class SimulatedAdmobInterstitial : IAdmobInterstitial
{
    private readonly SimulatedAdmobSdk _sdk;
    private readonly SimulatedNetwork _network;
    private volatile bool _loaded;

    public SimulatedAdmobInterstitial(SimulatedAdmobSdk sdk, SimulatedNetwork network)
    {
        _sdk = sdk;
        _network = network;
    }

    public event Action<string>? FailedToLoad;
    public event Action? Closed;

    public void Load(AdmobAdRequest request)
    {
        _sdk.InterstitialLoads++;
        _network.Load(_network.Settings.InterstitialFill, filled =>
        {
            if (filled) _loaded = true;
            else FailedToLoad?.Invoke(SimulatedNetwork.NoFill);
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded) return;
        var shown = _network.Presenter.ShowInterstitial(_network.Name, _network.PickLine(),
            () => { }, () => _network.Callback(() => Closed?.Invoke()));
        // When another full-window ad is up the presenter refuses, and the load is kept for a
        // later try.
        if (shown) _loaded = false;
    }
}
