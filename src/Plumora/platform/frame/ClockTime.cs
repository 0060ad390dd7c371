namespace Plumora.Platform.Frame;

/// <summary>The app's clock as a <see cref="TimeProvider"/>, for the parts that only ask for the time.</summary>
public sealed class ClockTime(IClock clock) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc));
}
