/*
 * Compares two stored values by matching on both runtime types at once, and calls itself for the
 * entries of maps and lists, so nested values follow the same rules.
 */
namespace Plumora.Platform.DocDb;

/// <summary>Equality of stored values as queries see it: deep for lists and maps, numbers by value.</summary>
internal static class ValueEquality
{
    public static bool Equal(object? left, object? right)
    {
        switch (left, right)
        {
            case (null, null):
                return true;
            case (null, _) or (_, null):
                return false;
            case (long a, long b):
                return a == b;
            // The long is converted to double first, so 1 equals 1.0, but above 2^53 neighbouring
            // longs can equal the same double.
            case (long a, double b):
                return a == b;
            case (double a, long b):
                return a == b;
            // Equals, unlike ==, makes NaN equal to NaN; 0.0 and -0.0 are still equal.
            case (double a, double b):
                return a.Equals(b);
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
                // Entries are paired by position, so maps with the same entries match only when
                // KeyAt gives their keys in the same order.
                for (var i = 0; i < a.Count; i++)
                {
                    if (!string.Equals(a.KeyAt(i), b.KeyAt(i), StringComparison.Ordinal) || !Equal(a.ValueAt(i), b.ValueAt(i)))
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
                    if (!Equal(a[i], b[i]))
                    {
                        return false;
                    }
                }
                return true;
            // Mixed types such as string and bool end here, and so does a boxed int, which the
            // long pattern does not match.
            default:
                return false;
        }
    }
}
