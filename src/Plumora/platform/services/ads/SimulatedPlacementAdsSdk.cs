/*
 * Initialisation must succeed before a load can fill. Load then draws by the placement's kind and
 * marks its name as loaded, and Show presents that placement and clears the mark. Banners are
 * refused by Show and go through the Banner object, which shares the loaded marks through the
 * internal members.
 */
using System.Collections.Concurrent;
using Plumora.Platform.Device;

namespace Plumora.Platform.Services.Ads;

/// <summary>
/// Stands in for the third network's SDK: placements as set up at the network, each loaded and
/// consumed by a show; listeners are called on pool threads.
/// </summary>
public sealed class SimulatedPlacementAdsSdk : IPlacementAdsSdk
{
    private readonly SimulatedNetwork _network;
    private readonly IReadOnlyDictionary<string, PlacementKind> _placements;
    /// <summary>
    /// Concurrent because load answers set marks on pool threads while shows clear them; a missing
    /// name counts as not loaded.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _loaded = new();
    private readonly List<string> _loads = new();
    private readonly SimulatedPlacementBanner _banner;
    private volatile bool _initialized;
    private volatile bool _testMode;

    public SimulatedPlacementAdsSdk(AdPresenter presenter, SimulatedNetworkSettings settings, IScreen screen, IReadOnlyDictionary<string, PlacementKind> placements)
    {
        _network = new SimulatedNetwork(presenter, settings, screen);
        _placements = placements;
        _banner = new SimulatedPlacementBanner(this, _network);
    }

    public bool IsInitialized => _initialized;

    public IPlacementBanner Banner => _banner;

    public int InitializeCalls { get; private set; }

    /// <summary>The placements asked to load so far, in order.</summary>
    public IReadOnlyList<string> Loads => _loads;

    public void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener)
    {
        InitializeCalls++;
        _testMode = testMode;
        // Decided at the call, not when the answer arrives: with InitFailures at 2, calls one and
        // two fail and the third succeeds.
        var fails = InitializeCalls <= _network.Settings.InitFailures;
        _network.Later(() =>
        {
            if (fails)
            {
                listener.OnInitializationFailed("Initialization failed");
                return;
            }
            // Set before the listener is told, so it can start loading from within its callback.
            _initialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string placementId, IPlacementLoadListener listener)
    {
        _loads.Add(placementId);
        // Before initialisation, or for an unknown name, the load fails after the usual delay with
        // no fill draw, though it is still listed in Loads.
        if (!_initialized || !_placements.TryGetValue(placementId, out var kind))
        {
            _network.Later(() => listener.OnPlacementFailedToLoad(placementId, "Placement not available"));
            return;
        }
        // Test mode uses a fill of 1, which the draw, being below 1, cannot miss.
        _network.Load(_testMode ? 1 : FillOf(kind), filled =>
        {
            if (!filled)
            {
                listener.OnPlacementFailedToLoad(placementId, SimulatedNetwork.NoFill);
                return;
            }
            _loaded[placementId] = true;
            listener.OnPlacementLoaded(placementId);
        });
    }

    public void Show(string placementId, IPlacementShowListener listener)
    {
        // An unknown name is treated as a banner here, which sends it to the failure branch.
        var kind = _placements.GetValueOrDefault(placementId, PlacementKind.Banner);
        // Present comes last because it puts the ad on screen; if it is refused, the listener gets
        // a failure and the placement stays loaded.
        if (kind == PlacementKind.Banner || !IsLoaded(placementId) || !Present(placementId, kind, listener))
        {
            _network.Callback(() => listener.OnShowFailure(placementId, "Placement not ready"));
            return;
        }
        _loaded[placementId] = false;
        // Queued before the UI thread can handle a click or close, so the listener hears of the
        // start first.
        _network.Callback(() => listener.OnShowStart(placementId));
    }

    internal bool IsLoaded(string placementId) => _loaded.GetValueOrDefault(placementId);

    /// <summary>
    /// Here an unknown name falls back to a kind that is not a banner, so the answer is false.
    /// </summary>
    internal bool IsBanner(string placementId) => _placements.GetValueOrDefault(placementId, PlacementKind.Interstitial) == PlacementKind.Banner;

    internal bool AnyBannerLoaded => _placements.Any(p => p.Value == PlacementKind.Banner && IsLoaded(p.Key));

    /// <summary>
    /// Uses up the load, so the placement must fill again before IsLoaded holds.
    /// </summary>
    internal void Consume(string placementId) => _loaded[placementId] = false;

    private bool Present(string placementId, PlacementKind kind, IPlacementShowListener listener)
    {
        var presenter = _network.Presenter;
        void Clicked() => _network.Callback(() => listener.OnShowClick(placementId));
        void Complete(PlacementShowCompletionState state) => _network.Callback(() => listener.OnShowComplete(placementId, state));
        // Closing an interstitial reports Completed. A video reports Completed or Skipped by
        // whether it ran to its end, and only at the close, so its watched callback is empty.
        return kind == PlacementKind.Interstitial
            ? presenter.ShowInterstitial(_network.Name, _network.PickLine(), Clicked, () => Complete(PlacementShowCompletionState.Completed))
            : presenter.ShowRewardedVideo(_network.Name, _network.PickLine(), _network.Settings.RewardedSeconds, Clicked, () => { },
                watched => Complete(watched ? PlacementShowCompletionState.Completed : PlacementShowCompletionState.Skipped));
    }

    private double FillOf(PlacementKind kind) => kind switch
    {
        PlacementKind.Interstitial => _network.Settings.InterstitialFill,
        PlacementKind.RewardedVideo => _network.Settings.RewardedFill,
        _ => _network.Settings.BannerFill,
    };
}
