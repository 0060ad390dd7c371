using System.Text.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Json;

/// <summary>
/// An array union applied to a stored value as bytes: the elements it lacks are spliced in before its closing
/// bracket, the rest of the text kept as it is. A union of texts (the done lists) only scans the stored array's
/// top-level strings; one of other values decodes it.
/// </summary>
internal static class StoredArrayAppend
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = StoredJson.MaxDepth + 3 };

    /// <returns>The new stored value, or null when the stored array holds every element already.</returns>
    public static byte[]? Apply(byte[]? stored, StoredUnion union)
    {
        var start = stored == null ? -1 : Array.FindIndex(stored, b => !IsWhiteSpace(b));
        if (stored == null || start < 0 || stored[start] != (byte)'[')
        {
            // Missing or no array: counts as empty.
            return union.Encoded;
        }
        var missing = union.Elements.All(element => element is string) ? MissingTexts(stored, union.Elements) : Missing(stored, union.Elements);
        if (missing.Count == 0)
        {
            return null;
        }
        var end = Array.FindLastIndex(stored, b => !IsWhiteSpace(b));
        var empty = Array.FindIndex(stored, start + 1, b => !IsWhiteSpace(b)) == end;
        using var result = new MemoryStream(end + 64 * missing.Count);
        result.Write(stored, 0, end);
        foreach (var element in missing)
        {
            if (!empty || result.Length > end) result.WriteByte((byte)',');
            result.Write(DocumentJsonWriter.ToUtf8(element));
        }
        result.WriteByte((byte)']');
        return result.ToArray();
    }

    private static List<object?> MissingTexts(byte[] stored, ValueList elements)
    {
        var found = new bool[elements.Count];
        var reader = new Utf8JsonReader(stored, Options);
        reader.Read();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                for (var i = 0; i < found.Length; i++)
                {
                    found[i] |= !found[i] && reader.ValueTextEquals((string)elements[i]!);
                }
            }
            else
            {
                reader.Skip();
            }
        }
        return elements.Where((_, i) => !found[i]).ToList();
    }

    private static List<object?> Missing(byte[] stored, ValueList elements)
    {
        var held = (ValueList)DocumentJsonReader.ReadValue(stored)!;
        return elements.Where(element => !held.Any(item => ValueEquality.Equal(item, element))).ToList();
    }

    private static bool IsWhiteSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';
}
