/*
 * Checks Timestamp's conversion from and to UTC DateTime values, its ordering and the range it
 * allows for nanoseconds.
 */
using Plumora.DocDb.Values;

namespace Plumora.Tests.DocDb;

public sealed class TimestampTests
{
    /// <summary>
    /// A DateTime tick is 100 ns, so .1234567 s becomes 123,456,700 ns. One tick before 1970 is
    /// second -1 plus 999,999,900 ns: seconds round down and nanoseconds stay positive.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01T00:00:00.0000000Z", 1_704_067_200L, 0)]
    [InlineData("2024-01-01T00:00:00.1234567Z", 1_704_067_200L, 123_456_700)]
    [InlineData("1969-12-31T23:59:59.9999999Z", -1L, 999_999_900)]
    [InlineData("0001-01-01T00:00:00.0000000Z", -62_135_596_800L, 0)]
    public void Converts_to_and_from_utc_date_times(string text, long seconds, int nanoseconds)
    {
        // AdjustToUniversal keeps the parsed value in UTC; without it the result would be
        // converted to local time.
        var utc = DateTime.Parse(text, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);

        var timestamp = Timestamp.FromDateTime(utc);

        Assert.Equal(new Timestamp(seconds, nanoseconds), timestamp);
        Assert.Equal(utc, timestamp.ToDateTime());
        Assert.Equal(DateTimeKind.Utc, timestamp.ToDateTime().Kind);
    }

    [Fact]
    public void Orders_by_seconds_then_nanoseconds_and_refuses_nanoseconds_out_of_range()
    {
        // The larger nanoseconds on the left must not outweigh the smaller seconds.
        Assert.True(new Timestamp(1, 999_999_999) < new Timestamp(2, 0));
        Assert.True(new Timestamp(-1, 5) < new Timestamp(-1, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Timestamp(0, 1_000_000_000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Timestamp(0, -1));
    }
}
