using Plumora.DocDb.Values;

namespace Plumora.DocDb.Json;

/// <summary>
/// A value as a record's field reads it. Each Try read takes the value only when it is of that type, as the
/// stored form decodes it; <see cref="Read"/> takes any value.
/// </summary>
public interface IStoredValue
{
    /// <summary>A text or null.</summary>
    bool TryText(out string? text);

    bool TryInteger(out long number);

    bool TryFlag(out bool flag);

    bool TryTimestamp(out Timestamp time);

    object? Read();
}
