/*
 * Turns one value tree into stored bytes: ToUtf8 opens a writer over a per-thread buffer,
 * WriteValue picks the form by runtime type and recurses through maps and lists, and the result is
 * copied out. Timestamps, and doubles JSON has no faithful number for, become one-key objects
 * under a "$" tag, which WriteMap keeps apart from ordinary field names by escaping those.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Json;

/// <summary>Writes a stored value (one field's) as UTF-8 JSON in the stored form (see <see cref="StoredJson"/>).</summary>
public static class DocumentJsonWriter
{
    /// <summary>
    /// With validation skipped, the writer does not notice an unbalanced object or array, so every
    /// start written below needs its matching end.
    /// </summary>
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    public static byte[] ToUtf8(object? value)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(4096);
        // Also drops whatever a call that threw midway left in the buffer.
        buffer.ResetWrittenCount();
        // Disposing the writer flushes its last bytes into the buffer, so this block has to end
        // before WrittenSpan is read.
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            WriteValue(writer, value);
        }
        var bytes = buffer.WrittenSpan.ToArray();
        // A buffer grown beyond 1,048,576 bytes is let go, so one huge value does not hold that
        // memory for the thread's lifetime.
        if (buffer.Capacity > 1 << 20)
        {
            _buffer = null;
        }
        return bytes;
    }

    private static void WriteMap(Utf8JsonWriter writer, FieldMap map)
    {
        writer.WriteStartObject();
        for (var i = 0; i < map.Count; i++)
        {
            var key = map.KeyAt(i);
            // A field named "$ts" is written as "$$ts", so a map holding it cannot read back as a
            // timestamp.
            writer.WritePropertyName(StoredJson.StoredKey(key));
            WriteValue(writer, map.ValueAt(i));
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            case double number:
                WriteDouble(writer, number);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case Timestamp time:
                writer.WriteStartObject();
                writer.WriteStartArray(StoredJson.TimestampTag);
                writer.WriteNumberValue(time.Seconds);
                writer.WriteNumberValue(time.Nanoseconds);
                writer.WriteEndArray();
                writer.WriteEndObject();
                break;
            case FieldMap map:
                WriteMap(writer, map);
                break;
            case ValueList list:
                writer.WriteStartArray();
                for (var i = 0; i < list.Count; i++)
                {
                    WriteValue(writer, list[i]);
                }
                writer.WriteEndArray();
                break;
            default:
                // Cases match the exact runtime type, so a boxed int ends here too: whole numbers
                // must arrive as long.
                throw new InvalidOperationException($"Unresolved value {value} reached the JSON writer.");
        }
    }

    private static void WriteDouble(Utf8JsonWriter writer, double number)
    {
        // Negative zero equals 0, so its sign needs a separate test; it is stored as
        // {"$double":"-0"}.
        if (!double.IsFinite(number) || (number == 0 && double.IsNegative(number)))
        {
            writer.WriteStartObject();
            writer.WriteString(StoredJson.DoubleTag, number.ToString("R", CultureInfo.InvariantCulture));
            writer.WriteEndObject();
            return;
        }
        // Whole numbers get a fixed ".0" form: "R" would print 2 or 1E+20, which read back (or come out
        // of jsonb) as integers.
        Span<byte> text = stackalloc byte[400];
        // 2 gives "2.0" and 0.5 stays "0.5"; the longest F1 text, 309 digits with sign and ".0",
        // takes 312 of the 400 bytes.
        var format = Math.Floor(number) == number ? "F1" : "R";
        if (!number.TryFormat(text, out var length, format, CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException($"Could not format {number}.");
        }
        writer.WriteRawValue(text[..length], skipInputValidation: true);
    }
}
