/*
 * Turns the loosely typed values of a stored map into the types the records hold, and refuses a
 * mismatch with a FormatException naming the field. There are two ways in: a record's FromMap asks
 * for one field at a time by name, or Record walks the map and hands each entry to the record
 * type's Set. Both end in the same generic reads over IStoredValue, so the type rules are kept in
 * one place; TextList alone reads the map's value directly.
 */
using System.Runtime.CompilerServices;
using Plumora.DocDb.Json;

namespace Plumora.Exchange.Records;

/// <summary>
/// Typed reads of a stored map's fields; a field that is missing gives back the record's current value.
/// No delegates: tens of thousands of order entries are read at each sign-in.
/// </summary>
internal static class StoredMap
{
    public static string? Text(IReadOnlyDictionary<string, object?> map, string field, string? current)
    {
        // Only an absent key falls back to current; a key present with null goes on to the typed
        // read.
        if (!map.TryGetValue(field, out var stored)) return current;
        var value = new DecodedValue(stored);
        return Text(ref value, field);
    }

    public static int Integer(IReadOnlyDictionary<string, object?> map, string field, int current)
    {
        if (!map.TryGetValue(field, out var stored)) return current;
        var value = new DecodedValue(stored);
        return Integer(ref value, field);
    }

    public static bool Flag(IReadOnlyDictionary<string, object?> map, string field, bool current)
    {
        if (!map.TryGetValue(field, out var stored)) return current;
        var value = new DecodedValue(stored);
        return Flag(ref value, field);
    }

    public static TimeStampValue Time(IReadOnlyDictionary<string, object?> map, string field, TimeStampValue current)
    {
        if (!map.TryGetValue(field, out var stored)) return current;
        var value = new DecodedValue(stored);
        return Time(ref value, field);
    }

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? Text<TValue>(ref TValue value, string field) where TValue : IStoredValue, allows ref struct =>
        value.TryText(out var text) ? text : throw Mismatch(field, value.Read(), "a text");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Integer<TValue>(ref TValue value, string field) where TValue : IStoredValue, allows ref struct
    {
        if (!value.TryInteger(out var number)) throw Mismatch(field, value.Read(), "a 32-bit integer");
        // The range is checked before the cast, which would otherwise wrap: 2147483648 is refused
        // instead of turning into -2147483648.
        return number is >= int.MinValue and <= int.MaxValue ? (int)number : throw Mismatch(field, number, "a 32-bit integer");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Flag<TValue>(ref TValue value, string field) where TValue : IStoredValue, allows ref struct =>
        value.TryFlag(out var flag) ? flag : throw Mismatch(field, value.Read(), "a flag");

    /// <summary>
    /// What TryTimestamp does not take goes to FromStored, which maps null to Empty and the
    /// server-time marker to ServerMarker, and throws for anything else.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TimeStampValue Time<TValue>(ref TValue value, string field) where TValue : IStoredValue, allows ref struct =>
        value.TryTimestamp(out var time) ? TimeStampValue.Of(time) : TimeStampValue.FromStored(value.Read(), field);

    /// <summary>A record of the map's fields, each set as <see cref="IStoredRecord{TSelf}.Set"/> reads it.</summary>
    public static T Record<T>(IReadOnlyDictionary<string, object?> map) where T : IStoredRecord<T>
    {
        var record = T.Create();
        // Driven by the map, not by the record: a field the map lacks is never set and keeps what
        // Create gave it.
        foreach (var (field, stored) in map)
        {
            var value = new DecodedValue(stored);
            T.Set(record, field, ref value);
        }
        return record;
    }

    /// <summary>
    /// A stored null replaces current with null. One null or non-text item refuses the whole list,
    /// and the result is a new list, so adding to it leaves the map alone.
    /// </summary>
    public static List<string>? TextList(IReadOnlyDictionary<string, object?> map, string field, List<string>? current)
    {
        if (!map.TryGetValue(field, out var value)) return current;
        return value switch
        {
            null => null,
            IEnumerable<object?> items => items.Select(i => i as string ?? throw Mismatch(field, i, "a list of texts")).ToList(),
            _ => throw Mismatch(field, value, "a list of texts"),
        };
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so it fits into expressions. The message
    /// gives the value's type and not its content, such as "IsPro holds String, not a flag".
    /// </summary>
    private static FormatException Mismatch(string field, object? value, string expected) =>
        new($"{field} holds {value?.GetType().Name ?? "null"}, not {expected}");
}
