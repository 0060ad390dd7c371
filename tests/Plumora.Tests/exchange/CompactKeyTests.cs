/*
 * Checks that CompactKey gives back the exact text it was made from, so that 7, 07 and 007 stay
 * different keys although they are equal as numbers.
 */
using Plumora.Exchange.Store;

namespace Plumora.Tests.Exchange;

public class CompactKeyTests
{
    [Theory]
    [InlineData("134117280000000000")]
    [InlineData("0")]
    [InlineData("007")]
    [InlineData("-5")]
    [InlineData("+5")]
    [InlineData("12a")]
    [InlineData("tmp")]
    [InlineData("")]
    [InlineData("9223372036854775807")]
    [InlineData("9223372036854775808")]
    [InlineData("٣")]
    public void A_key_comes_back_as_it_was_and_equals_only_itself(string key)
    {
        Assert.Equal(key, CompactKey.Of(key).ToString());
        // A non-empty key is copied here, so equality cannot rest on a shared string reference.
        Assert.Equal(CompactKey.Of(key), CompactKey.Of(new string(key.AsSpan())));
        foreach (var other in new[] { "7", "07", "0", "00", "tmp", "134117280000000000", "134117280000000001" }.Where(o => o != key))
        {
            Assert.NotEqual(CompactKey.Of(key), CompactKey.Of(other));
        }
    }
}
