using System.Text.Json;
using System.Text.Json.Serialization;
using Plumora.Exchange.Records;

namespace Plumora.Exchange.LocalData;

/// <summary>
/// Saved data keeps no time: a set time stamp is stored as {} and comes back opaque, so the store
/// asks for its own time when the record is written again.
/// </summary>
internal sealed class SavedTimeStampConverter : JsonConverter<TimeStampValue>
{
    public override TimeStampValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return TimeStampValue.Empty;
            case JsonTokenType.StartObject:
                reader.Skip();
                return TimeStampValue.Opaque;
            default:
                throw new JsonException($"Saved game data holds {reader.TokenType} where a time stamp belongs");
        }
    }

    public override void Write(Utf8JsonWriter writer, TimeStampValue value, JsonSerializerOptions options)
    {
        if (value.IsEmpty)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteEndObject();
    }
}
