/*
 * Walks caller data once and builds sorted field maps and lists from it, failing with an
 * ArgumentException on what cannot be stored. WriteData handles the top-level fields, where each
 * marker kind has its own rules, and hands other values to Value, which recurses through Map and
 * List. Each container records whether it is plain, meaning free of markers, and that flag travels
 * upwards so later steps can skip plain parts. QueryValue uses the same walk but refuses markers
 * altogether. No state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Commit;

/// <summary>
/// Turns caller values into the stored value model (long, double, string, bool, Timestamp, null, ValueList,
/// FieldMap), copying them so later changes by the caller do not leak in, and rejects everything else.
/// </summary>
public static class ValueNormalizer
{
    /// <summary>Write data: markers allowed as top-level fields (Delete only when <paramref name="allowDelete"/>).</summary>
    internal static WriteData WriteData(IReadOnlyDictionary<string, object?> data, bool allowDelete)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data is FieldMap { IsPlain: true } stored)
        {
            // A document read back and written whole: no copy, and its untouched parts stay undecoded.
            return new WriteData(stored, HasIncrements: false, HasServerTimestamps: false);
        }
        // The arrays are sized from Count before enumerating, so a dictionary that changes
        // meanwhile must be caught: the check inside the loop stops extra entries from overrunning
        // the arrays, and the one after it stops missing entries from leaving null keys.
        var keys = new string[data.Count];
        var values = new object?[data.Count];
        var index = 0;
        bool plain = true, increments = false, serverTime = false, unions = false;
        foreach (var (key, value) in data)
        {
            ArgumentNullException.ThrowIfNull(key, "field name");
            CheckText(key);
            if (index == keys.Length)
            {
                throw new ArgumentException("The data changed while it was being read.", nameof(data));
            }
            object? normalized;
            // Delete, increment and union markers are accepted only here, at the top level,
            // because Value throws on them. The server-time marker may also sit deeper, so it
            // takes the other branch.
            if (value is FieldValue marker && marker.Kind != FieldValue.MarkerKind.ServerTimestamp)
            {
                if (marker.Kind == FieldValue.MarkerKind.Delete && !allowDelete)
                {
                    throw new ArgumentException($"FieldValue.Delete is only allowed in update data (field '{key}').", nameof(data));
                }
                increments |= marker.Kind == FieldValue.MarkerKind.Increment;
                unions |= marker.Kind == FieldValue.MarkerKind.ArrayUnion;
                // Union elements are normalised now, so a bad one fails before the commit, with a
                // path such as tags[0] in the message.
                normalized = marker.Kind == FieldValue.MarkerKind.ArrayUnion
                    ? FieldValue.Union(marker.Given!.Select((element, i) => Element(element, $"{key}[{i}]")))
                    : marker;
                plain = false;
            }
            else
            {
                normalized = Value(value, key, 1);
                // Value lets no marker but server time through, so a result that is not plain must
                // hold one.
                if (!IsPlain(normalized))
                {
                    plain = false;
                    serverTime = true;
                }
            }
            keys[index] = key;
            values[index] = normalized;
            index++;
        }
        if (index != keys.Length)
        {
            throw new ArgumentException("The data changed while it was being read.", nameof(data));
        }
        return new WriteData(Sorted(keys, values, plain), increments, serverTime, unions);
    }

    /// <summary>An array union's element: a stored value, no marker.</summary>
    private static object? Element(object? value, string path)
    {
        // Depth 2, as an element sits one level inside the field's array, whose own depth is 1.
        var normalized = Value(value, path, 2);
        return IsPlain(normalized) ? normalized : throw new ArgumentException($"An array union's elements cannot hold FieldValue markers (at '{path}').");
    }

    /// <summary>A value to compare with, as in an equality query: no markers.</summary>
    public static object? QueryValue(object? value)
    {
        var normalized = Value(value, "value", 1);
        return IsPlain(normalized)
            ? normalized
            : throw new ArgumentException("A query value cannot hold FieldValue markers.", nameof(value));
    }

    /// <summary>False for the server-time marker and for lists and maps holding it.</summary>
    public static bool IsPlain(object? value) => value switch
    {
        FieldValue => false,
        FieldMap map => map.IsPlain,
        ValueList list => list.IsPlain,
        _ => true,
    };

    /// <summary>
    /// Normalises one value at the given depth, 1 being a top-level field's value; path serves only
    /// the error messages. Scalars return from the first switch, and containers go on to the
    /// second.
    /// </summary>
    private static object? Value(object? value, string path, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string text:
                CheckText(text);
                return text;
            case long number:
                return Boxed.Of(number);
            case int or short or sbyte or byte or ushort or uint:
                return Boxed.Of(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // A larger ulong, from 9223372036854775808 up, matches no case and ends in the "cannot
            // be stored" error rather than turning negative.
            case ulong number when number <= long.MaxValue:
                return Boxed.Of((long)number);
            case double:
                return value;
            case float number:
                return (double)number;
            case bool flag:
                return Boxed.Of(flag);
            case Timestamp:
                return value;
            case FieldValue marker:
                return marker.Kind == FieldValue.MarkerKind.ServerTimestamp
                    ? marker
                    : throw new ArgumentException($"{marker} is only allowed as a top-level field of write data (at '{path}').");
            // Plain maps and lists are already in stored form and are reused as they are; ones
            // holding markers are walked again below.
            case FieldMap { IsPlain: true } map:
                return map;
            case ValueList { IsPlain: true } list:
                return list;
        }
        // Checked after the scalars, so only containers count towards the limit. It also ends the
        // recursion for a list that contains itself, which would otherwise overflow the stack.
        if (depth > StoredJson.MaxDepth)
        {
            throw new ArgumentException($"Values nest deeper than {StoredJson.MaxDepth} levels at '{path}' (or contain themselves).");
        }
        // Order matters: dictionaries are enumerable too and would become lists of pairs if
        // IEnumerable came first, and strings would become lists of characters had they not
        // returned above. A byte array holding 1 and 2 becomes a list of two whole numbers.
        return value switch
        {
            IReadOnlyDictionary<string, object?> map => Map(map, map.Count, path, depth),
            IDictionary<string, object?> map => Map(map, map.Count, path, depth),
            IDictionary map => Map(UntypedEntries(map, path), map.Count, path, depth),
            IEnumerable items => List(items, path, depth),
            _ => throw new ArgumentException($"Values of type {value.GetType()} cannot be stored (at '{path}')."),
        };
    }

    /// <summary>
    /// Applies the same count checks as WriteData, and extends the path by the key, so city inside
    /// address is reported as address.city.
    /// </summary>
    private static FieldMap Map(IEnumerable<KeyValuePair<string, object?>> entries, int count, string path, int depth)
    {
        var keys = new string[count];
        var values = new object?[count];
        var index = 0;
        var plain = true;
        foreach (var (key, value) in entries)
        {
            ArgumentNullException.ThrowIfNull(key, "field name");
            CheckText(key);
            if (index == count)
            {
                throw new ArgumentException($"The map at '{path}' changed while it was being read.");
            }
            var normalized = Value(value, path + "." + key, depth + 1);
            plain &= IsPlain(normalized);
            keys[index] = key;
            values[index] = normalized;
            index++;
        }
        if (index != count)
        {
            throw new ArgumentException($"The map at '{path}' changed while it was being read.");
        }
        return Sorted(keys, values, plain);
    }

    /// <summary>
    /// Runs lazily while Map enumerates, so a key that is not a string throws partway through that
    /// loop.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, object?>> UntypedEntries(IDictionary map, string path)
    {
        foreach (DictionaryEntry entry in map)
        {
            yield return entry.Key is string key
                ? new KeyValuePair<string, object?>(key, entry.Value)
                : throw new ArgumentException($"Map keys must be strings (at '{path}').");
        }
    }

    /// <summary>
    /// An enumerable has no count to rely on, so the list grows as items arrive, and its current
    /// size is the next item's index in the path.
    /// </summary>
    private static ValueList List(IEnumerable items, string path, int depth)
    {
        var values = new List<object?>();
        var plain = true;
        foreach (var item in items)
        {
            var normalized = Value(item, $"{path}[{values.Count}]", depth + 1);
            plain &= IsPlain(normalized);
            values.Add(normalized);
        }
        return values.Count == 0 ? ValueList.Empty : new ValueList(values.ToArray(), plain);
    }

    /// <summary>
    /// Sorts both arrays in place, moving each value with its key, so the caller must own them.
    /// Equal keys end up side by side, which is why comparing neighbours finds every duplicate: b,
    /// a, b sorts to a, b, b and throws.
    /// </summary>
    private static FieldMap Sorted(string[] keys, object?[] values, bool plain)
    {
        if (keys.Length == 0)
        {
            return FieldMap.Empty;
        }
        Array.Sort(keys, values, StringComparer.Ordinal);
        for (var i = 1; i < keys.Length; i++)
        {
            if (string.Equals(keys[i - 1], keys[i], StringComparison.Ordinal))
            {
                throw new ArgumentException($"The field '{keys[i]}' appears twice.");
            }
        }
        return new FieldMap(keys, values, plain);
    }

    // PostgreSQL's jsonb cannot hold U+0000; refusing it on every backend keeps them alike.
    private static void CheckText(string text)
    {
        if (text.Contains('\0'))
        {
            throw new ArgumentException("Texts cannot contain the character U+0000.");
        }
    }
}
