/*
 * Compares two stored values by one recursive walk, which Equal and Same share and steer with the
 * exact flag. The flag matters just where numbers meet; other kinds compare alike in both modes.
 * Lists and maps pass it down to their elements, so a nested number follows the same rule as a
 * top-level one.
 */
namespace Plumora.DocDb.Values;

/// <summary>Equality of stored values: deep for lists and maps.</summary>
internal static class ValueEquality
{
    /// <summary>As queries see it: numbers by value, so 2 equals 2.0.</summary>
    public static bool Equal(object? left, object? right) => Compare(left, right, exact: false);

    /// <summary>As stored: the same kinds, doubles bit for bit; what a write can skip when the stored value is this.</summary>
    public static bool Same(object? left, object? right) => Compare(left, right, exact: true);

    private static bool Compare(object? left, object? right, bool exact)
    {
        switch (left, right)
        {
            case (null, null):
                return true;
            case (null, _) or (_, null):
                return false;
            case (long a, long b):
                return a == b;
            // A long and a double can match only in the loose mode: 2 and 2.0 are Equal but not
            // Same.
            case (long a, double b):
                return !exact && a == b;
            case (double a, long b):
                return !exact && a == b;
            case (double a, double b):
                // Bitwise, 0.0 and -0.0 differ; Equals treats them as equal, and NaN as equal to
                // NaN, which == would not.
                return exact ? BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b) : a.Equals(b);
            case (string a, string b):
                return string.Equals(a, b, StringComparison.Ordinal);
            case (bool a, bool b):
                return a == b;
            case (Timestamp a, Timestamp b):
                return a == b;
            case (FieldMap a, FieldMap b):
                if (a.Count != b.Count)
                {
                    return false;
                }
                for (var i = 0; i < a.Count; i++)
                {
                    // Entries are paired by position, so both maps must hold their keys in the
                    // same order to match.
                    if (!string.Equals(a.KeyAt(i), b.KeyAt(i), StringComparison.Ordinal) || !Compare(a.ValueAt(i), b.ValueAt(i), exact))
                    {
                        return false;
                    }
                }
                return true;
            case (ValueList a, ValueList b):
                if (a.Count != b.Count)
                {
                    return false;
                }
                for (var i = 0; i < a.Count; i++)
                {
                    if (!Compare(a[i], b[i], exact))
                    {
                        return false;
                    }
                }
                return true;
            // Values of different kinds, such as a string and a bool, are unequal.
            default:
                return false;
        }
    }
}
