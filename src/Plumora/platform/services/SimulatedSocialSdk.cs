/*
 * Queues the end of initialisation on the frame loop, so the callback runs in a later frame and
 * not inside Init. Requests and activations are only counted.
 */
using Plumora.Platform.Frame;

namespace Plumora.Platform.Services;

/// <summary>Stands in for the social network SDK: initialises a frame later and records activations.</summary>
public sealed class SimulatedSocialSdk : ISocialSdk
{
    private readonly FrameLoop _loop;

    public SimulatedSocialSdk(FrameLoop loop, bool initialized = false, bool initFails = false)
    {
        _loop = loop;
        IsInitialized = initialized;
        InitFails = initFails;
    }

    public bool IsInitialized { get; private set; }
    public bool InitFails { get; set; }
    public int InitRequests { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInitialized, Action<bool> onHideApp)
    {
        InitRequests++;
        _loop.Context.Post(_ =>
        {
            // InitFails is read here, not in Init, so it can still be changed in between. The
            // callback runs either way; callers tell the outcome from IsInitialized.
            IsInitialized = !InitFails;
            onInitialized();
        }, null);
    }

    public void ActivateApp() => Activations++;
}
