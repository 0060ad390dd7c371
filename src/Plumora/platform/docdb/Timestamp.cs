/*
 * Holds an instant as whole seconds from the Unix epoch plus nanoseconds, converting to and from
 * DateTime through its 100-nanosecond ticks.
 */
namespace Plumora.Platform.DocDb;

public readonly record struct Timestamp(long Seconds, int Nanoseconds) : IComparable<Timestamp>
{
    public static Timestamp FromDateTime(DateTime utc)
    {
        var ticks = utc.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest);
        // DivRem truncates toward zero, so half a second before the epoch gives 0 and -5,000,000
        // ticks; the borrow turns that into -1 second and 500,000,000 nanoseconds.
        if (rest < 0)
        {
            seconds--;
            rest += TimeSpan.TicksPerSecond;
        }
        return new Timestamp(seconds, (int)(rest * 100));
    }

    public static Timestamp GetCurrentTimestamp() => FromDateTime(DateTime.UtcNow);

    public DateTime ToDateTime() =>
        new(DateTime.UnixEpoch.Ticks + Seconds * TimeSpan.TicksPerSecond + Nanoseconds / 100, DateTimeKind.Utc);

    public int CompareTo(Timestamp other) =>
        Seconds != other.Seconds ? Seconds.CompareTo(other.Seconds) : Nanoseconds.CompareTo(other.Nanoseconds);
}
