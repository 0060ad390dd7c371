/*
 * Load draws the fill through the shared network and gets its answer on a pool thread. A filled
 * load moves to the UI thread, where Display works out the size, draws the strip and then queues
 * Loaded; an unfilled one raises FailedToLoad directly.
 */
namespace Plumora.Platform.Services.Ads;

/// <summary>A smart banner at the bottom: the SDK puts it on screen itself as soon as it has loaded.</summary>
internal sealed class SimulatedAdmobBannerView : IAdmobBannerView
{
    private readonly SimulatedAdmobSdk _sdk;
    private readonly SimulatedNetwork _network;
    /// <summary>
    /// Zero until the first Display; volatile because the UI thread writes the size and Loaded
    /// handlers read it on pool threads.
    /// </summary>
    private volatile float _width;
    private volatile float _height;

    public SimulatedAdmobBannerView(SimulatedAdmobSdk sdk, SimulatedNetwork network)
    {
        _sdk = sdk;
        _network = network;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    public float WidthInPixels => _width;
    public float HeightInPixels => _height;

    public void Load(AdmobAdRequest request)
    {
        _sdk.BannerLoads++;
        _network.Load(_network.Settings.BannerFill, filled =>
        {
            if (filled) _network.OnUiThread(Display);
            else FailedToLoad?.Invoke(SimulatedNetwork.NoFill);
        });
    }

    private void Display()
    {
        var screen = _network.Screen;
        var density = _network.Density;
        var heightUnits = screen.HeightPixels / density;
        // A screen 1920 pixels high at 480 dpi has density 3 and 640 units, so the banner is 50
        // units, or 150 pixels.
        var bannerUnits = heightUnits > 720 ? 90 : heightUnits > 400 ? 50 : 32;
        _width = MathF.Round(screen.HeightPixels * 9f / 16f);
        _height = MathF.Round(bannerUnits * density);
        _network.Presenter.ShowBanner(this, _network.Name, _network.PickLine(), _height, null);
        _network.Callback(() => Loaded?.Invoke());
    }
}
