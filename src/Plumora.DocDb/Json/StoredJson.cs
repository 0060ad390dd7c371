namespace Plumora.DocDb.Json;

/// <summary>
/// The stored JSON form. Values map to JSON directly, except: a timestamp is {"$ts":[seconds,nanoseconds]};
/// a double is a number with a decimal point (so 2.0 stays apart from the integer 2, also after jsonb has
/// normalised it), or {"$double":"NaN"} and the like where JSON has no such number; and every map key that
/// starts with "$" gets one more "$" in front, so no stored map can look like one of these tagged values.
/// </summary>
internal static class StoredJson
{
    public const string TimestampTag = "$ts";
    public const string DoubleTag = "$double";
    public const char Escape = '$';

    /// <summary>How deep maps and lists may nest, a top-level field's value being at depth 1; the reader allows no more.</summary>
    public const int MaxDepth = 64;

    /// <summary>The name a map key is stored under.</summary>
    public static string StoredKey(string key) => key.Length > 0 && key[0] == Escape ? Escape + key : key;

    public static ReadOnlySpan<byte> TimestampTagUtf8 => "$ts"u8;

    public static ReadOnlySpan<byte> DoubleTagUtf8 => "$double"u8;
}
