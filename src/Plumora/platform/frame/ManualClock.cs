/*
 * Advances time by a fixed step, so a run gives the same times however long its frames really
 * take. The frame loop calls BeginFrame before any other work of a frame, and all of that work
 * then sees the same values.
 */
namespace Plumora.Platform.Frame;

/// <summary>A clock that moves only when told to: every frame lasts <see cref="FrameTime"/> seconds.</summary>
public sealed class ManualClock : IClock
{
    private double _time;

    public ManualClock(DateTime? utcNow = null, float frameTime = 1f / 60f)
    {
        UtcNow = utcNow ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        FrameTime = frameTime;
    }

    public DateTime UtcNow { get; set; }
    public float FrameTime { get; set; }
    public double Time => _time;
    public float DeltaTime { get; private set; }

    public void BeginFrame()
    {
        DeltaTime = FrameTime;
        _time += FrameTime;
        // Rounded to whole ticks: the default 1/60 s adds 166,667 ticks a frame.
        UtcNow = UtcNow.AddTicks((long)Math.Round(FrameTime * (double)TimeSpan.TicksPerSecond));
    }
}
