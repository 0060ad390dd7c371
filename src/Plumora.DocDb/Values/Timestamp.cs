/*
 * Holds a UTC instant as whole seconds plus a nanosecond part that always counts forward, also
 * before 1970. Comparison can therefore go by seconds first and nanoseconds second, and the
 * operators all rest on CompareTo. Conversion to and from DateTime goes through 100-nanosecond
 * ticks.
 */
using System.Globalization;

namespace Plumora.DocDb.Values;

/// <summary>A point in time in UTC, as the document database stores it: seconds since the Unix epoch and nanoseconds.</summary>
public readonly record struct Timestamp(long Seconds, int Nanoseconds) : IComparable<Timestamp>
{
    private const long TicksPerSecond = TimeSpan.TicksPerSecond;
    private const int NanosecondsPerTick = 100;

    public int Nanoseconds { get; } = Nanoseconds is >= 0 and < 1_000_000_000
        ? Nanoseconds
        : throw new ArgumentOutOfRangeException(nameof(Nanoseconds), Nanoseconds, "Nanoseconds must be in 0..999999999.");

    public static Timestamp FromDateTime(DateTime utc)
    {
        // Unspecified kinds are taken as UTC unchanged; just Local is converted.
        if (utc.Kind == DateTimeKind.Local)
        {
            utc = utc.ToUniversalTime();
        }
        var ticks = utc.Ticks - DateTime.UnixEpoch.Ticks;
        var seconds = Math.DivRem(ticks, TicksPerSecond, out var rest);
        // DivRem rounds toward zero, so times before 1970 borrow a second: -1 tick gives 0 and -1,
        // then -1 second and 9,999,999 ticks, stored as 999,999,900 ns.
        if (rest < 0)
        {
            seconds--;
            rest += TicksPerSecond;
        }
        return new Timestamp(seconds, (int)rest * NanosecondsPerTick);
    }

    /// <summary>
    /// Drops what is finer than a tick: 199 ns becomes 1 tick. Seconds beyond DateTime's range
    /// throw.
    /// </summary>
    public DateTime ToDateTime() =>
        DateTime.UnixEpoch.AddTicks(checked(Seconds * TicksPerSecond + Nanoseconds / NanosecondsPerTick));

    public static Timestamp GetCurrentTimestamp() => FromDateTime(DateTime.UtcNow);

    public int CompareTo(Timestamp other)
    {
        var bySeconds = Seconds.CompareTo(other.Seconds);
        return bySeconds != 0 ? bySeconds : Nanoseconds.CompareTo(other.Nanoseconds);
    }

    public static bool operator <(Timestamp left, Timestamp right) => left.CompareTo(right) < 0;

    public static bool operator >(Timestamp left, Timestamp right) => left.CompareTo(right) > 0;

    public static bool operator <=(Timestamp left, Timestamp right) => left.CompareTo(right) <= 0;

    public static bool operator >=(Timestamp left, Timestamp right) => left.CompareTo(right) >= 0;

    public override string ToString()
    {
        // Outside years 1 to 9999 DateTime cannot hold the value, so raw seconds are printed.
        if (Seconds < -62_135_596_800L || Seconds > 253_402_300_799L)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{Seconds}.{Nanoseconds:D9}s");
        }
        var whole = DateTime.UnixEpoch.AddTicks(Seconds * TicksPerSecond);
        return string.Create(CultureInfo.InvariantCulture, $"{whole:yyyy-MM-ddTHH:mm:ss}.{Nanoseconds:D9}Z");
    }
}
