using Plumora.Platform.Device;

namespace Plumora.Platform.Services.Ads;

/// <summary>
/// What the simulated SDKs share: fill and load-time draws, the presenter, and calling back from
/// pool threads as real SDKs do. Draws happen on the UI thread, when a load is asked for, so a
/// seeded run repeats.
/// </summary>
internal sealed class SimulatedNetwork
{
    public const string NoFill = "No fill";

    private readonly Random _random;
    private readonly object _gate = new();
    private Task _callbacks = Task.CompletedTask;

    public SimulatedNetwork(AdPresenter presenter, SimulatedNetworkSettings settings, IScreen screen)
    {
        Presenter = presenter;
        Settings = settings;
        Screen = screen;
        _random = new Random(settings.Seed);
    }

    public AdPresenter Presenter { get; }
    public SimulatedNetworkSettings Settings { get; }
    public IScreen Screen { get; }
    public string Name => Settings.Name;

    /// <summary>Pixels per density-independent unit.</summary>
    public float Density => Screen.Dpi / 160f;

    /// <summary>Draws the fill now; answers on a pool thread once the load time has passed.</summary>
    public void Load(double fill, Action<bool> answer)
    {
        var filled = _random.NextDouble() < fill;
        Later(() => answer(filled));
    }

    /// <summary>Calls back on a pool thread after a load time.</summary>
    public void Later(Action action)
    {
        var min = Settings.MinLoadTime;
        var delay = min + (Settings.MaxLoadTime - min) * _random.NextDouble();
        if (delay > TimeSpan.Zero) Task.Delay(delay).ContinueWith(_ => Callback(action), TaskScheduler.Default);
        else Callback(action);
    }

    /// <summary>Calls back on a pool thread; like a real SDK's, one network's callbacks come one at a time, in order.</summary>
    public void Callback(Action action)
    {
        lock (_gate) _callbacks = _callbacks.ContinueWith(_ => action(), TaskScheduler.Default);
    }

    public string PickLine() => AdCopy.Pick(_random);

    /// <summary>Drawing happens on the UI thread.</summary>
    public void OnUiThread(Action action) => Presenter.Context.Post(_ => action(), null);
}
