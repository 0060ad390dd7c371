/*
 * A filled load sets a flag that Show needs and uses up once the presenter accepts the video. The
 * events are raised from pool threads.
 */
namespace Plumora.Platform.Services.Ads;

internal sealed class SimulatedAdmobRewardedAd : IAdmobRewardedAd
{
    private readonly SimulatedAdmobSdk _sdk;
    private readonly SimulatedNetwork _network;
    private volatile bool _loaded;

    public SimulatedAdmobRewardedAd(SimulatedAdmobSdk sdk, SimulatedNetwork network)
    {
        _sdk = sdk;
        _network = network;
    }

    public event Action<string>? FailedToLoad;
    public event Action? Closed;
    public event Action? UserEarnedReward;

    public void Load(AdmobAdRequest request)
    {
        _sdk.RewardedLoads++;
        _network.Load(_network.Settings.RewardedFill, filled =>
        {
            if (filled) _loaded = true;
            else FailedToLoad?.Invoke(SimulatedNetwork.NoFill);
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded) return;
        // The reward is queued when the video has run its length and Closed when the user closes
        // it, so the reward comes first; an early close raises Closed alone.
        var shown = _network.Presenter.ShowRewardedVideo(_network.Name, _network.PickLine(), _network.Settings.RewardedSeconds,
            () => { },
            () => _network.Callback(() => UserEarnedReward?.Invoke()),
            _ => _network.Callback(() => Closed?.Invoke()));
        // A refused show keeps the load.
        if (shown) _loaded = false;
    }
}
