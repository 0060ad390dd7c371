/*
 * Renders a value with the invariant culture, so output does not vary by machine; doubles print in
 * round-trip form, and strings are quoted but not escaped.
 */
using System.Globalization;

namespace Plumora.DocDb.Values;

/// <summary>Readable text of a value, for debugging output.</summary>
internal static class ValueText
{
    public static string Of(object? value) => value switch
    {
        null => "null",
        string text => $"\"{text}\"",
        bool flag => flag ? "true" : "false",
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
