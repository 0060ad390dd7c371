using System.Runtime.CompilerServices;
using System.Text.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Json;

/// <summary>
/// Reads stored values (see <see cref="StoredJson"/>) straight from UTF-8 into the value model. Strict: a
/// value this app's writer could not have written (bad JSON, a malformed tagged value, deeper nesting than
/// the writer allows, anything after the value) is an <see cref="InvalidDataException"/>, never a value.
/// Map keys come back in ordinal order also when the backend reordered them (jsonb sorts by length first).
/// </summary>
public static class DocumentJsonReader
{
    // Tagged values are leaves of the value model but two JSON levels deep.
    private static readonly JsonReaderOptions Options = new() { MaxDepth = StoredJson.MaxDepth + 2 };

    [ThreadStatic]
    private static Scratch? _scratch;

    /// <summary>Decodes one whole stored value, nested ones included.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a value this app writes.</exception>
    public static object? ReadValue(ReadOnlySpan<byte> json)
    {
        var scratch = _scratch ??= new Scratch();
        var start = scratch.Count;
        try
        {
            var reader = new Utf8JsonReader(json, Options);
            if (!reader.Read())
            {
                throw new InvalidDataException("A stored value is empty.");
            }
            var value = ReadValue(ref reader, scratch, 1);
            if (reader.Read())
            {
                throw new InvalidDataException("A stored value has more after its end.");
            }
            return value;
        }
        catch (Exception error) when (IsDecodeFailure(error))
        {
            throw Undecodable(error);
        }
        finally
        {
            scratch.PopTo(start);
        }
    }

    /// <summary>
    /// Decodes one whole stored value as <see cref="ReadValue(ReadOnlySpan{byte})"/> does, with the same refusals,
    /// but hands a map's fields to <paramref name="fields"/> as they are read instead of building the map.
    /// </summary>
    /// <returns>True for a map; otherwise the value is in <paramref name="other"/>.</returns>
    /// <exception cref="InvalidDataException">The bytes are not a value this app writes.</exception>
    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool ReadMap<TFields>(ReadOnlySpan<byte> json, ref TFields fields, out object? other) where TFields : IStoredMapFields
    {
        var scratch = _scratch ??= new Scratch();
        var start = scratch.Count;
        try
        {
            var value = new StoredValue(new Utf8JsonReader(json, Options), scratch, 2);
            ref var reader = ref value.Reader;
            if (!reader.Read())
            {
                throw new InvalidDataException("A stored value is empty.");
            }
            var isMap = IsPlainMap(reader);
            other = isMap ? null : ReadValue(ref reader, scratch, 1);
            if (isMap)
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.EndObject)
                {
                    StreamFields(ref value, ref fields);
                }
            }
            if (reader.Read())
            {
                throw new InvalidDataException("A stored value has more after its end.");
            }
            return isMap;
        }
        catch (Exception error) when (IsDecodeFailure(error))
        {
            throw Undecodable(error);
        }
        finally
        {
            scratch.PopTo(start);
        }
    }

    internal static bool IsDecodeFailure(Exception error) =>
        error is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException;

    internal static InvalidDataException Undecodable(Exception error) => new($"A stored value cannot be read: {error.Message}", error);

    // An object that is no tagged value: its first key (if any) is no tag.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsPlainMap(Utf8JsonReader probe)
    {
        if (probe.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }
        probe.Read();
        return probe.TokenType != JsonTokenType.PropertyName
            || (!probe.ValueTextEquals(StoredJson.TimestampTagUtf8) && !probe.ValueTextEquals(StoredJson.DoubleTagUtf8));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StreamFields<TFields>(ref StoredValue value, ref TFields fields) where TFields : IStoredMapFields
    {
        ref var reader = ref value.Reader;
        var scratch = value.Scratch;
        var start = scratch.Count;
        var sorted = true;
        string? previous = null;
        do
        {
            var key = NextKey(ref reader, scratch, ref previous, ref sorted);
            reader.Read();
            value.Taken = false;
            fields.Field(key, ref value);
            if (!value.Taken)
            {
                value.Read();
            }
            scratch.Push(key, null);
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject);
        OrdinalKeys(scratch, start, sorted);
    }

    /// <param name="depth">The value's depth in the value model: a top-level field is at 1.</param>
    internal static object? ReadValue(ref Utf8JsonReader reader, Scratch scratch, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return Boxed.Of(true);
            case JsonTokenType.False:
                return Boxed.Of(false);
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.StartArray:
                CheckDepth(depth);
                return ReadList(ref reader, scratch, depth);
            case JsonTokenType.StartObject:
                return ReadObject(ref reader, scratch, depth);
            default:
                throw new InvalidDataException($"Unexpected {reader.TokenType} in a stored value.");
        }
    }

    private static void CheckDepth(int depth)
    {
        if (depth > StoredJson.MaxDepth)
        {
            throw new InvalidDataException($"A stored value nests deeper than {StoredJson.MaxDepth} levels.");
        }
    }

    private static object ReadNumber(ref Utf8JsonReader reader) =>
        TryWhole(ref reader, out var whole) ? Boxed.Of(whole) : reader.GetDouble();

    /// <summary>A number written without a decimal point or exponent that fits 64 bits is an integer; any other is a double.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool TryWhole(ref Utf8JsonReader reader, out long whole)
    {
        whole = 0;
        return reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out whole);
    }

    private static ValueList ReadList(ref Utf8JsonReader reader, Scratch scratch, int depth)
    {
        var start = scratch.Count;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            scratch.Push(null, ReadValue(ref reader, scratch, depth + 1));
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

    private static object ReadObject(ref Utf8JsonReader reader, Scratch scratch, int depth)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            CheckDepth(depth);
            return FieldMap.Empty;
        }
        if (reader.ValueTextEquals(StoredJson.TimestampTagUtf8))
        {
            return ReadTimestamp(ref reader);
        }
        if (reader.ValueTextEquals(StoredJson.DoubleTagUtf8))
        {
            return ReadTaggedDouble(ref reader);
        }
        CheckDepth(depth);
        var start = scratch.Count;
        var sorted = true;
        string? previous = null;
        do
        {
            var key = NextKey(ref reader, scratch, ref previous, ref sorted);
            reader.Read();
            scratch.Push(key, ReadValue(ref reader, scratch, depth + 1));
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject);
        var (keys, order) = OrdinalKeys(scratch, start, sorted);
        var values = new object?[keys.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = scratch.Values[start + (order == null ? i : order[i])];
        }
        scratch.PopTo(start);
        return new FieldMap(keys, values, plain: true);
    }

    /// <summary>The map key the reader stands on, unescaped; refuses a key no writer makes and one seen right before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string NextKey(ref Utf8JsonReader reader, Scratch scratch, ref string? previous, ref bool sorted)
    {
        var key = scratch.Key(ref reader);
        if (key.Length > 0 && key[0] == StoredJson.Escape)
        {
            // Only a doubled "$" can start a stored key; a single one would be a tag.
            key = key.Length > 1 && key[1] == StoredJson.Escape
                ? key[1..]
                : throw new InvalidDataException($"The stored map key '{key}' is neither a tag nor escaped.");
        }
        var order = previous == null ? -1 : string.CompareOrdinal(previous, key);
        if (order == 0)
        {
            throw new InvalidDataException($"The stored map key '{key}' appears twice.");
        }
        sorted &= order < 0;
        previous = key;
        return key;
    }

    /// <summary>
    /// The keys pushed since <paramref name="start"/> in ordinal order, with the pushed index of each (null when
    /// they came sorted); a key that appears twice is refused.
    /// </summary>
    private static (string[] Keys, int[]? Order) OrdinalKeys(Scratch scratch, int start, bool sorted)
    {
        var keys = scratch.Keys(start, scratch.Count - start);
        if (sorted)
        {
            return (keys, null);
        }
        var (ordinal, order) = scratch.Ordinal(keys);
        CheckDistinct(ordinal);
        return (ordinal, order);
    }

    private static void CheckDistinct(string[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (string.Equals(keys[i - 1], keys[i], StringComparison.Ordinal))
            {
                throw new InvalidDataException($"The stored map key '{keys[i]}' appears twice.");
            }
        }
    }

    /// <summary>{"$ts":[seconds,nanoseconds]}, exactly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Timestamp ReadTimestamp(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        Expect(ref reader, JsonTokenType.Number);
        var seconds = reader.GetInt64();
        Expect(ref reader, JsonTokenType.Number);
        var nanoseconds = reader.GetInt32();
        Expect(ref reader, JsonTokenType.EndArray);
        Expect(ref reader, JsonTokenType.EndObject);
        return new Timestamp(seconds, nanoseconds);
    }

    /// <summary>{"$double":"NaN"} and the like: only the numbers JSON has no form for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double ReadTaggedDouble(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.String);
        var number = reader.GetString() switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            "-0" => -0.0,
            var other => throw new InvalidDataException($"'{other}' is no tagged double."),
        };
        Expect(ref reader, JsonTokenType.EndObject);
        return number;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token)
    {
        if (!reader.Read() || reader.TokenType != token)
        {
            throw new InvalidDataException($"A tagged value has {reader.TokenType} where {token} belongs.");
        }
    }

    /// <summary>
    /// One growing stack of keys and values shared by all nesting levels of a read, plus a small cache of
    /// key names: records repeat the same few names thousands of times in a collection.
    /// </summary>
    internal sealed class Scratch
    {
        private const int CachedKeys = 256;
        private const int LongestCachedKey = 32;

        private readonly string?[] _cached = new string?[CachedKeys];
        private string[] _lastKeys = [];
        private string[] _lastUnsorted = [];
        private string[] _lastSorted = [];
        private int[] _lastOrder = [];
        private string?[] _keys = new string?[256];

        public object?[] Values = new object?[256];
        public int Count;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string Key(ref Utf8JsonReader reader)
        {
            var utf8 = reader.ValueSpan;
            if (reader.ValueIsEscaped || utf8.Length > LongestCachedKey)
            {
                return reader.GetString()!;
            }
            var hash = 2166136261u;
            foreach (var b in utf8)
            {
                hash = (hash ^ b) * 16777619u;
            }
            var slot = (int)(hash % CachedKeys);
            if (_cached[slot] is { } cached && SameAscii(utf8, cached))
            {
                return cached;
            }
            var text = reader.GetString()!;
            if (text.Length == utf8.Length)
            {
                _cached[slot] = text;
            }
            return text;
        }

        // Only ASCII keys are cached, so a byte-by-character comparison is exact.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static bool SameAscii(ReadOnlySpan<byte> utf8, string text)
        {
            if (utf8.Length != text.Length)
            {
                return false;
            }
            for (var i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] != text[i])
                {
                    return false;
                }
            }
            return true;
        }

        public void Push(string? key, object? value)
        {
            if (Count == _keys.Length)
            {
                Array.Resize(ref _keys, Count * 2);
                Array.Resize(ref Values, Count * 2);
            }
            _keys[Count] = key;
            Values[Count] = value;
            Count++;
        }

        /// <summary>The keys pushed since <paramref name="start"/>; the same array as last time when they are the same keys.</summary>
        public string[] Keys(int start, int count)
        {
            var last = _lastKeys;
            if (last.Length == count)
            {
                var same = true;
                for (var i = 0; i < count && same; i++)
                {
                    same = ReferenceEquals(last[i], _keys[start + i]);
                }
                if (same)
                {
                    return last;
                }
            }
            var keys = new string[count];
            Array.Copy(_keys, start, keys, 0, count);
            _lastKeys = keys;
            return keys;
        }

        /// <summary>The keys in ordinal order, and for each the index it had; remembered for the next map of the same shape.</summary>
        public (string[] Keys, int[] Order) Ordinal(string[] keys)
        {
            if (!ReferenceEquals(keys, _lastUnsorted))
            {
                var order = new int[keys.Length];
                for (var i = 0; i < order.Length; i++)
                {
                    order[i] = i;
                }
                Array.Sort(order, (a, b) => string.CompareOrdinal(keys[a], keys[b]));
                var sortedKeys = new string[keys.Length];
                for (var i = 0; i < order.Length; i++)
                {
                    sortedKeys[i] = keys[order[i]];
                }
                (_lastUnsorted, _lastSorted, _lastOrder) = (keys, sortedKeys, order);
            }
            return (_lastSorted, _lastOrder);
        }

        public void PopTo(int count)
        {
            Array.Clear(_keys, count, Count - count);
            Array.Clear(Values, count, Count - count);
            Count = count;
        }
    }
}
