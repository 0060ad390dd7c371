using Plumora.Platform.Frame;

namespace Plumora.Platform.Services.Ads;

/// <summary>What every ad object of the second network shares: it calls back only while it and its owner live.</summary>
internal abstract class SimulatedFBAdObject : IDisposable
{
    private Component? _owner;
    private volatile bool _disposed;

    protected SimulatedFBAdObject(SimulatedFBAdsSdk sdk, SimulatedNetwork network)
    {
        Sdk = sdk;
        Network = network;
    }

    protected SimulatedFBAdsSdk Sdk { get; }
    protected SimulatedNetwork Network { get; }
    protected bool IsAlive => !_disposed && _owner is not { IsDestroyed: true };

    public void Register(Component owner) => _owner = owner;

    public virtual void Dispose() => _disposed = true;

    /// <summary>Calls back on a pool thread, unless the object is gone by then.</summary>
    protected void Raise(Action callback) =>
        Network.Callback(() =>
        {
            if (IsAlive) callback();
        });
}
