/*
 * Checks which values ValueNormalizer.WriteData refuses and that its result is independent of the
 * caller's collections. The refused values sit in a table by name, so that the theory's cases are
 * plain text, and each is wrapped in a one-field map before the call.
 */
using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;

namespace Plumora.Tests.DocDb;

public sealed class ValueNormalizerTests
{
    /// <summary>Values no write takes, and whether updates refuse them too.</summary>
    private static readonly Dictionary<string, (object? Value, bool InUpdatesToo)> Refused = new()
    {
        ["decimal"] = (1.5m, true),
        ["date"] = (DateTime.UtcNow, true),
        ["char"] = ('x', true),
        ["object"] = (new object(), true),
        ["ulong beyond long"] = (ulong.MaxValue, true),
        ["map with a non-text key"] = (new Dictionary<int, object?> { [1] = 1 }, true),
        ["delete inside a map"] = (new Dictionary<string, object?> { ["a"] = FieldValue.Delete }, true),
        ["increment inside a list"] = (new object[] { FieldValue.Increment(1) }, true),
        ["text with U+0000"] = ("a\0b", true),
        ["delete in set data"] = (FieldValue.Delete, false),
    };

    public static TheoryData<string> RefusedCases => new(Refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void Values_outside_the_value_model_are_refused(string valueCase)
    {
        // The flag is false just for a delete directly in a field, which is refused only when
        // allowDelete is false. A delete nested inside a map is refused either way.
        var (value, inUpdatesToo) = Refused[valueCase];
        var data = new Dictionary<string, object?> { ["field"] = value };

        Assert.Throws<ArgumentException>(() => ValueNormalizer.WriteData(data, allowDelete: false));
        if (inUpdatesToo)
        {
            Assert.Throws<ArgumentException>(() => ValueNormalizer.WriteData(data, allowDelete: true));
        }
    }

    [Fact]
    public void A_map_that_contains_itself_is_refused()
    {
        var map = new Dictionary<string, object?>();
        // A walk that only followed nested maps would never reach an end here, so the cycle itself
        // has to be noticed.
        map["self"] = map;

        Assert.Throws<ArgumentException>(() => ValueNormalizer.WriteData(map, allowDelete: false));
    }

    [Fact]
    public void Stored_data_is_a_copy_the_caller_can_no_longer_change()
    {
        var list = new List<object?> { 1 };
        var data = new Dictionary<string, object?> { ["list"] = list };

        var written = ValueNormalizer.WriteData(data, allowDelete: false);
        // Both the inner list and the outer map are changed after the call. Had WriteData kept the
        // caller's list, the stored one would now hold two items.
        list.Add(2);
        data["other"] = 3;

        Assert.Equal(["list"], written.Fields.Keys);
        Assert.Single((IReadOnlyList<object?>)written.Fields["list"]!);
    }
}
