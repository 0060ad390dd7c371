/*
 * Answers typed reads by testing the wrapped object's runtime type; a mismatch returns false with
 * a default value.
 */
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Json;

/// <summary>A value already decoded (or made by the app), read as a stored one would be.</summary>
public readonly struct DecodedValue(object? value) : IStoredValue
{
    /// <summary>
    /// Null succeeds here, as null text, but fails the other typed reads.
    /// </summary>
    public bool TryText(out string? text)
    {
        text = value as string;
        return value is null or string;
    }

    /// <summary>
    /// An int widens to long; a double, even 3.0, fails and leaves 0.
    /// </summary>
    public bool TryInteger(out long number)
    {
        (var whole, number) = value switch
        {
            long n => (true, n),
            int n => (true, n),
            _ => (false, 0L),
        };
        return whole;
    }

    public bool TryFlag(out bool flag)
    {
        flag = value is true;
        return value is bool;
    }

    public bool TryTimestamp(out Timestamp time)
    {
        time = value is Timestamp stamp ? stamp : default;
        return value is Timestamp;
    }

    public object? Read() => value;
}
