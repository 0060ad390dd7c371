using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plumora.Exchange.LocalData;

/// <summary>
/// Members typed <c>object</c> (the video's preview picture) live in memory only: their slot is saved as
/// null, and whatever a saved text holds there is skipped.
/// </summary>
internal sealed class MemoryOnlyConverter : JsonConverter<object>
{
    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options) => writer.WriteNullValue();
}
