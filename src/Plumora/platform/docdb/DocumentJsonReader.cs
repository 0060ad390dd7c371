using System.Globalization;
using System.Text.Json;

namespace Plumora.Platform.DocDb;

/// <summary>
/// Reads a stored document body (see <see cref="StoredJson"/>) straight from UTF-8 into the value model.
/// Keys come back in ordinal order also when the backend reordered them (jsonb sorts by length first).
/// </summary>
internal static class DocumentJsonReader
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 256 };

    [ThreadStatic]
    private static Scratch? _scratch;

    public static FieldMap Read(ReadOnlySpan<byte> json)
    {
        var scratch = _scratch ??= new Scratch();
        var reader = new Utf8JsonReader(json, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException("A stored document body is not a JSON object.");
        }
        return ReadValue(ref reader, scratch) as FieldMap
            ?? throw new InvalidDataException("A stored document body is a tagged value, not a map.");
    }

    private static object? ReadValue(ref Utf8JsonReader reader, Scratch scratch)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return ValueNormalizer.BoxBool(true);
            case JsonTokenType.False:
                return ValueNormalizer.BoxBool(false);
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.StartArray:
                return ReadList(ref reader, scratch);
            case JsonTokenType.StartObject:
                return ReadObject(ref reader, scratch);
            default:
                throw new InvalidDataException($"Unexpected {reader.TokenType} in a stored document.");
        }
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        var text = reader.ValueSpan;
        if (text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var whole))
        {
            return ValueNormalizer.BoxLong(whole);
        }
        return reader.GetDouble();
    }

    private static ValueList ReadList(ref Utf8JsonReader reader, Scratch scratch)
    {
        var start = scratch.Count;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            scratch.Push(null, ReadValue(ref reader, scratch));
        }
        var count = scratch.Count - start;
        if (count == 0)
        {
            return ValueList.Empty;
        }
        var items = new object?[count];
        Array.Copy(scratch.Values, start, items, 0, count);
        scratch.PopTo(start);
        return new ValueList(items, plain: true);
    }

    private static object ReadObject(ref Utf8JsonReader reader, Scratch scratch)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            return FieldMap.Empty;
        }
        if (reader.ValueTextEquals(StoredJson.TimestampTag))
        {
            return ReadTimestamp(ref reader);
        }
        if (reader.ValueTextEquals(StoredJson.DoubleTag))
        {
            reader.Read();
            var number = double.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
            reader.Read();
            return number;
        }
        var start = scratch.Count;
        var sorted = true;
        string? previous = null;
        do
        {
            var key = ReadKey(ref reader);
            if (previous != null && string.CompareOrdinal(previous, key) >= 0)
            {
                sorted = false;
            }
            previous = key;
            reader.Read();
            scratch.Push(key, ReadValue(ref reader, scratch));
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject);
        var count = scratch.Count - start;
        var keys = new string[count];
        var values = new object?[count];
        Array.Copy(scratch.Keys, start, keys, 0, count);
        Array.Copy(scratch.Values, start, values, 0, count);
        scratch.PopTo(start);
        if (!sorted)
        {
            Array.Sort(keys, values, StringComparer.Ordinal);
        }
        return new FieldMap(keys, values, plain: true);
    }

    private static string ReadKey(ref Utf8JsonReader reader)
    {
        var key = reader.GetString()!;
        return key.Length > 1 && key[0] == StoredJson.Escape && key[1] == StoredJson.Escape ? key[1..] : key;
    }

    private static Timestamp ReadTimestamp(ref Utf8JsonReader reader)
    {
        reader.Read();
        reader.Read();
        var seconds = reader.GetInt64();
        reader.Read();
        var nanoseconds = reader.GetInt32();
        reader.Read();
        reader.Read();
        return new Timestamp(seconds, nanoseconds);
    }

    /// <summary>One growing stack of keys and values shared by all nesting levels of a read.</summary>
    private sealed class Scratch
    {
        public string?[] Keys = new string?[256];
        public object?[] Values = new object?[256];
        public int Count;

        public void Push(string? key, object? value)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Values, Count * 2);
            }
            Keys[Count] = key;
            Values[Count] = value;
            Count++;
        }

        public void PopTo(int count)
        {
            Array.Clear(Keys, count, Count - count);
            Array.Clear(Values, count, Count - count);
            Count = count;
        }
    }
}
