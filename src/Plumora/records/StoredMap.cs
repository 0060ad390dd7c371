namespace Plumora.Records;

/// <summary>Typed reads of a stored map's fields; a field that is missing keeps the record's default.</summary>
internal static class StoredMap
{
    public static void Text(IReadOnlyDictionary<string, object?> map, string field, Action<string?> set)
    {
        if (!map.TryGetValue(field, out var value)) return;
        set(value switch
        {
            null => null,
            string s => s,
            _ => throw Mismatch(field, value, "a text"),
        });
    }

    public static void Integer(IReadOnlyDictionary<string, object?> map, string field, Action<int> set)
    {
        if (!map.TryGetValue(field, out var value)) return;
        set(value switch
        {
            long n and >= int.MinValue and <= int.MaxValue => (int)n,
            int n => n,
            _ => throw Mismatch(field, value, "a 32-bit integer"),
        });
    }

    public static void Flag(IReadOnlyDictionary<string, object?> map, string field, Action<bool> set)
    {
        if (!map.TryGetValue(field, out var value)) return;
        set(value switch
        {
            bool b => b,
            _ => throw Mismatch(field, value, "a flag"),
        });
    }

    public static void Time(IReadOnlyDictionary<string, object?> map, string field, Action<TimeStampValue> set)
    {
        if (map.TryGetValue(field, out var value)) set(TimeStampValue.FromStored(value, field));
    }

    public static void TextList(IReadOnlyDictionary<string, object?> map, string field, Action<List<string>?> set)
    {
        if (!map.TryGetValue(field, out var value)) return;
        set(value switch
        {
            null => null,
            IEnumerable<object?> items => items.Select(i => i as string ?? throw Mismatch(field, i, "a list of texts")).ToList(),
            _ => throw Mismatch(field, value, "a list of texts"),
        });
    }

    private static FormatException Mismatch(string field, object? value, string expected) =>
        new($"{field} holds {value?.GetType().Name ?? "null"}, not {expected}");
}
