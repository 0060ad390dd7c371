/*
 * Reads single fields out of a stored map and checks their type on the way. Each reader looks the
 * key up first and hands back the caller's current value when the key is missing. A value that is
 * there but has another type ends in a FormatException made by Mismatch. A stored null is not a
 * missing field: the text and list readers return null for it, while Integer and Flag throw.
 */
namespace Plumora.Records;

/// <summary>
/// Typed reads of a stored map's fields; a field that is missing gives back the record's current value.
/// No delegates: tens of thousands of order entries are read at each sign-in.
/// </summary>
internal static class StoredMap
{
    public static string? Text(IReadOnlyDictionary<string, object?> map, string field, string? current)
    {
        if (!map.TryGetValue(field, out var value)) return current;
        return value switch
        {
            null => null,
            string s => s,
            _ => throw Mismatch(field, value, "a text"),
        };
    }

    public static int Integer(IReadOnlyDictionary<string, object?> map, string field, int current)
    {
        if (!map.TryGetValue(field, out var value)) return current;
        // A whole number may come as long or int. A long is narrowed within the int range;
        // 3,000,000,000 matches neither arm and throws, where a bare cast could wrap to
        // -1,294,967,296.
        return value switch
        {
            long n and >= int.MinValue and <= int.MaxValue => (int)n,
            int n => n,
            _ => throw Mismatch(field, value, "a 32-bit integer"),
        };
    }

    public static bool Flag(IReadOnlyDictionary<string, object?> map, string field, bool current)
    {
        if (!map.TryGetValue(field, out var value)) return current;
        return value switch
        {
            bool b => b,
            _ => throw Mismatch(field, value, "a flag"),
        };
    }

    public static TimeStampValue Time(IReadOnlyDictionary<string, object?> map, string field, TimeStampValue current) =>
        map.TryGetValue(field, out var value) ? TimeStampValue.FromStored(value, field) : current;

    public static List<string>? TextList(IReadOnlyDictionary<string, object?> map, string field, List<string>? current)
    {
        if (!map.TryGetValue(field, out var value)) return current;
        // One item that is null or not a string fails the whole read; otherwise the result is a
        // new list.
        return value switch
        {
            null => null,
            IEnumerable<object?> items => items.Select(i => i as string ?? throw Mismatch(field, i, "a list of texts")).ToList(),
            _ => throw Mismatch(field, value, "a list of texts"),
        };
    }

    private static FormatException Mismatch(string field, object? value, string expected) =>
        new($"{field} holds {value?.GetType().Name ?? "null"}, not {expected}");
}
