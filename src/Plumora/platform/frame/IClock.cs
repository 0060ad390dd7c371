namespace Plumora.Platform.Frame;

/// <summary>Time as the app sees it: wall-clock UTC and the duration of the current frame.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    /// <summary>Seconds since the app started, advanced once per frame.</summary>
    double Time { get; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    float DeltaTime { get; }

    /// <summary>Called by the frame loop at the start of every frame.</summary>
    void BeginFrame();
}
