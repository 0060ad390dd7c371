using System.Text.Json;

namespace Plumora.DocDb.Json;

/// <summary>
/// A document body of the earlier layout (one JSON object per document), cut into its top-level fields, each
/// value kept byte for byte as stored.
/// </summary>
internal static class StoredBody
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = StoredJson.MaxDepth + 3 };

    /// <summary>The fields, or null when the body is no map this app could have written.</summary>
    public static List<(string Name, byte[] Value)>? Split(byte[] body)
    {
        try
        {
            var reader = new Utf8JsonReader(body, Options);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }
            var fields = new List<(string, byte[])>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (fields.Count == 0 && name is StoredJson.TimestampTag or StoredJson.DoubleTag)
                {
                    return null;
                }
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                if (!names.Add(Unescape(name)))
                {
                    return null;
                }
                fields.Add((Unescape(name), body[start..(int)reader.BytesConsumed]));
            }
            return reader.Read() ? null : fields;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Unescape(string name) =>
        name.Length > 1 && name[0] == StoredJson.Escape && name[1] == StoredJson.Escape ? name[1..] : name;
}
