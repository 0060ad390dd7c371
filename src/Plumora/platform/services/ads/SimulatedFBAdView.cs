/*
 * Load and Reload are counted apart but both go through Fetch, which marks content as ready; Show
 * then puts it in the presenter's strip. A strip already on screen stays as it is until Show is
 * called again.
 */
namespace Plumora.Platform.Services.Ads;

/// <summary>A 50-unit banner that the app puts on screen when it has loaded.</summary>
internal sealed class SimulatedFBAdView : SimulatedFBAdObject, IFBAdView
{
    private const float HeightUnits = 50;

    private volatile bool _loaded;

    public SimulatedFBAdView(SimulatedFBAdsSdk sdk, SimulatedNetwork network) : base(sdk, network)
    {
    }

    public event Action? Loaded;
    public event Action<string>? Error;
    public event Action? Impression;
    public event Action? Clicked;

    public void Load()
    {
        Sdk.BannerLoads++;
        Fetch();
    }

    public void Reload()
    {
        Sdk.BannerReloads++;
        Fetch();
    }

    public void Show(FBAdPosition position)
    {
        if (!_loaded || !IsAlive) return;
        // Showing uses up the content, so the next Show needs another Load or Reload to fill
        // first.
        _loaded = false;
        Network.Presenter.ShowBanner(this, Network.Name, Network.PickLine(), HeightUnits * Network.Density, () => Raise(() => Clicked?.Invoke()));
        Raise(() => Impression?.Invoke());
    }

    public override void Dispose()
    {
        // Marking the object dead first makes callbacks still queued drop out; the strip is then
        // removed if this view still owns it.
        base.Dispose();
        Network.Presenter.HideBanner(this);
    }

    private void Fetch() =>
        Network.Load(Network.Settings.BannerFill, filled =>
        {
            // This already runs on a pool thread and raises events without Raise, so it checks for
            // itself that the ad is alive.
            if (!IsAlive) return;
            if (filled)
            {
                _loaded = true;
                Loaded?.Invoke();
            }
            else
            {
                Error?.Invoke(SimulatedNetwork.NoFill);
            }
        });
}
