using System.Collections;
using System.Globalization;
using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.DocDb.Values;

namespace Plumora.Tests.DocDb;

/// <summary>
/// A document as one line of text that tells every value kind apart (a long from a double, a map from a
/// timestamp) and keeps field order: the form the old-layout fixture's expected documents were written in.
/// </summary>
internal static class StoredText
{
    public static string Of(DocumentSnapshot document) => $"{document.Reference} {Of(document.Data)}";

    private static string Of(object? value) => value switch
    {
        null => "null",
        string text => JsonSerializer.Serialize(text),
        long number => "i" + number.ToString(CultureInfo.InvariantCulture),
        double number => "d" + BitConverter.DoubleToInt64Bits(number).ToString("x16", CultureInfo.InvariantCulture),
        bool flag => flag ? "true" : "false",
        Timestamp time => $"ts({time.Seconds},{time.Nanoseconds})",
        IReadOnlyDictionary<string, object?> map =>
            "{" + string.Join(",", map.Select(pair => JsonSerializer.Serialize(pair.Key) + ":" + Of(pair.Value))) + "}",
        IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Of)) + "]",
        _ => throw new InvalidOperationException($"No stored value kind: {value.GetType()}"),
    };
}
