/*
 * Walks an expected and an actual value side by side, calling itself for map entries and list
 * items. The path grows on the way down, so a kind mismatch deep inside is reported as, for
 * example, value.a[1].
 */
using System.Collections;

namespace Plumora.Tests.DocDb;

/// <summary>Compares a value read back with the one expected: same kind (long is not double, a map is not a timestamp), same content, map keys in ordinal order.</summary>
internal static class StoredValueAssert
{
    public static void Same(object? expected, object? actual, string path = "value")
    {
        switch (expected)
        {
            case null:
                Assert.True(actual is null, $"{path}: expected null, got {actual}");
                break;
            case IReadOnlyDictionary<string, object?> map:
                var actualMap = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(actual);
                // Only the expected keys are sorted. An expected map written as b, a therefore
                // requires the actual one to list a, b, and fails if it lists b, a.
                var keys = map.Keys.Order(StringComparer.Ordinal).ToList();
                Assert.Equal(keys, actualMap.Keys.ToList());
                // Checks enumeration separately from Keys, since a map type could order the two
                // differently.
                Assert.Equal(keys, actualMap.Select(pair => pair.Key).ToList());
                foreach (var key in keys)
                {
                    Same(map[key], actualMap[key], $"{path}.{key}");
                }
                break;
            case IList list:
                var actualList = Assert.IsAssignableFrom<IReadOnlyList<object?>>(actual);
                Assert.Equal(list.Count, actualList.Count);
                for (var i = 0; i < list.Count; i++)
                {
                    Same(list[i], actualList[i], $"{path}[{i}]");
                }
                break;
            case double number:
                var actualNumber = Assert.IsType<double>(actual);
                // Comparing bits tells 0.0 from -0.0 and lets a NaN match a NaN with the same
                // bits.
                Assert.True(
                    BitConverter.DoubleToInt64Bits(number) == BitConverter.DoubleToInt64Bits(actualNumber),
                    $"{path}: expected {number:R}, got {actualNumber:R}");
                break;
            default:
                // The type is compared first, so an expected long 1 fails against a double 1.
                Assert.True(actual?.GetType() == expected.GetType(), $"{path}: expected a {expected.GetType().Name}, got {actual?.GetType().Name ?? "null"}");
                Assert.Equal(expected, actual);
                break;
        }
    }
}
