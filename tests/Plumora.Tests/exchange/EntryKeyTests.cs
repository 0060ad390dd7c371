/*
 * Pins entry keys to the decimal Windows file time of the moment an order is placed, and checks
 * that other texts are turned down with false.
 */
using Plumora.Exchange.Store;

namespace Plumora.Tests.Exchange;

public class EntryKeyTests
{
    [Fact]
    public void An_order_placed_at_the_start_of_2024_is_keyed_by_its_windows_file_time()
    {
        // File time counts 100-nanosecond steps from 1601: 154497 days of 86400 seconds, times
        // 10000000, give the key below.
        var placed = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal("133485408000000000", StoreLayout.EntryKey(placed));
        Assert.True(StoreLayout.TryReadEntryKey("133485408000000000", out var read));
        Assert.Equal(placed, read);
    }

    [Theory]
    [InlineData("")]
    [InlineData("tmp")]
    [InlineData("-133485408000000000")]
    [InlineData("1334854080000000001234")]
    [InlineData("99999999999999999999999")]
    [InlineData(" 133485408000000000")]
    public void A_key_that_is_no_decimal_file_time_is_not_read(string key) =>
        Assert.False(StoreLayout.TryReadEntryKey(key, out _));
}
