using System.Diagnostics;

namespace Plumora.Platform.Frame;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _time;

    public DateTime UtcNow => DateTime.UtcNow;
    public double Time => _time;
    public float DeltaTime { get; private set; }

    public void BeginFrame()
    {
        var now = _watch.Elapsed.TotalSeconds;
        // A stalled frame (a debugger, a dragged window) must not make every fade jump at once.
        DeltaTime = (float)Math.Min(now - _time, 0.25);
        _time = now;
    }
}
