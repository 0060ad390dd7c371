/*
 * Turns a stored JSON body into the value model in one forward pass, with each method leaving the
 * reader on the last token of the value it read. Read slices the nested maps and lists of the top
 * level, while ReadValue decodes everything. All nesting levels push onto one per-thread Scratch:
 * a level notes the stack height, pushes its entries, copies them out and pops back to that
 * height. Scratch also carries key strings and key arrays over from one read to the next, so maps
 * of the same shape share them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plumora.Platform.DocDb;

/// <summary>
/// Reads a stored document body (see <see cref="StoredJson"/>) straight from UTF-8 into the value model.
/// Keys come back in ordinal order also when the backend reordered them (jsonb sorts by length first).
/// The top level is decoded at once; nested maps and lists stay <see cref="RawJson"/> until looked at.
/// </summary>
internal static class DocumentJsonReader
{
    /// <summary>
    /// Allows deeper nesting than the reader's default of 64; a body nested beyond 256 levels fails
    /// with a JsonException.
    /// </summary>
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 256 };

    /// <summary>
    /// One per thread, so reads need no lock. ThreadStatic fields start out null on each new
    /// thread, hence the creation at the point of use instead of an initializer.
    /// </summary>
    [ThreadStatic]
    private static Scratch? _scratch;

    public static FieldMap Read(byte[] json)
    {
        var scratch = _scratch ??= new Scratch();
        var reader = new Utf8JsonReader(json, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException("A stored document body is not a JSON object.");
        }
        // ReadObject gives a Timestamp or a double when the first key is a tag, which is a value
        // and cannot stand as a whole document.
        return ReadObject(ref reader, scratch, json) as FieldMap
            ?? throw new InvalidDataException("A stored document body is a tagged value, not a map.");
    }

    /// <summary>Decodes one whole value, nested ones included.</summary>
    public static object? ReadValue(ReadOnlySpan<byte> json)
    {
        // Only the first value is read, and bytes after it are not looked at. Without a source
        // array to slice from, nothing below stays raw.
        var reader = new Utf8JsonReader(json, Options);
        reader.Read();
        return ReadValue(ref reader, _scratch ??= new Scratch());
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
                return ReadObject(ref reader, scratch, lazySource: null);
            default:
                throw new InvalidDataException($"Unexpected {reader.TokenType} in a stored document.");
        }
    }

    /// <summary>
    /// Keeps whole numbers and fractions apart by their spelling: 5 becomes a long, 5.0 and 5e0 a
    /// double. A whole number outside the long range, such as 9223372036854775808, falls through to
    /// double as well.
    /// </summary>
    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var whole))
        {
            return ValueNormalizer.BoxLong(whole);
        }
        return reader.GetDouble();
    }

    private static ValueList ReadList(ref Utf8JsonReader reader, Scratch scratch)
    {
        // Other levels may have entries below this height; this list owns only what lies above it.
        var start = scratch.Count;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The value is decoded before the push, so a nested level has already popped its own
            // entries and the items of this list stay adjacent on the stack.
            scratch.Push(null, ReadValue(ref reader, scratch));
        }
        var count = scratch.Count - start;
        if (count == 0)
        {
            return ValueList.Empty;
        }
        // A copy is needed because the stack slots are cleared and reused by the next level.
        var items = new object?[count];
        Array.Copy(scratch.Values, start, items, 0, count);
        scratch.PopTo(start);
        return new ValueList(items, plain: true);
    }

    /// <param name="lazySource">The whole document when this is its top level: nested maps and lists are kept as slices of it.</param>
    private static object ReadObject(ref Utf8JsonReader reader, Scratch scratch, byte[]? lazySource)
    {
        // Moves from the opening brace to the first key, or to the closing brace of an empty map.
        // Only this first key can mark a tagged value.
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            return FieldMap.Empty;
        }
        if (reader.ValueTextEquals(StoredJson.TimestampTagUtf8))
        {
            return ReadTimestamp(ref reader);
        }
        if (reader.ValueTextEquals(StoredJson.DoubleTagUtf8))
        {
            reader.Read();
            // The number is stored as text inside the tag; the invariant culture keeps the decimal
            // point from depending on the machine's locale. The read after it steps onto the
            // closing brace.
            var number = double.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
            reader.Read();
            return number;
        }
        var start = scratch.Count;
        var sorted = true;
        string? previous = null;
        do
        {
            var key = scratch.Key(ref reader);
            // A leading doubled escape character marks a field name that itself starts with one,
            // so it cannot be taken for a tag. Dropping one character restores the name.
            if (key.Length > 1 && key[0] == StoredJson.Escape && key[1] == StoredJson.Escape)
            {
                key = key[1..];
            }
            // Compared after unescaping, since that is the order the map must have. For keys
            // arriving as "b", "aa" the comparison is positive and the map gets sorted below; an
            // equal pair also counts as unsorted.
            if (previous != null && string.CompareOrdinal(previous, key) >= 0)
            {
                sorted = false;
            }
            previous = key;
            reader.Read();
            var value = lazySource != null && IsLazy(ref reader)
                ? Slice(ref reader, lazySource)
                : ReadValue(ref reader, scratch);
            scratch.Push(key, value);
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject);
        // Keys and values have to be copied out before PopTo clears them.
        var count = scratch.Count - start;
        var keys = scratch.Keys(start, count);
        var values = new object?[count];
        if (sorted)
        {
            Array.Copy(scratch.Values, start, values, 0, count);
        }
        else
        {
            (keys, var order) = scratch.Ordinal(keys);
            // For "b", "aa" the order is [1, 0]: the first value comes from the second pushed
            // slot, so each value follows its key.
            for (var i = 0; i < count; i++)
            {
                values[i] = scratch.Values[start + order[i]];
            }
        }
        scratch.PopTo(start);
        return new FieldMap(keys, values, plain: true);
    }

    /// <summary>Lists and maps, but not tagged values: those are cheap and often looked at.</summary>
    private static bool IsLazy(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            return true;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }
        // The reader is a struct, so this copy can look one token ahead without moving the
        // caller's position.
        var probe = reader;
        probe.Read();
        // The end of an empty map is tested first because comparing text on that token would
        // throw; an empty map therefore stays raw too.
        return probe.TokenType == JsonTokenType.EndObject
            || !(probe.ValueTextEquals(StoredJson.TimestampTagUtf8) || probe.ValueTextEquals(StoredJson.DoubleTagUtf8));
    }

    /// <summary>
    /// Cuts out the value from its opening bracket to just past the closing one. In {"a":[1,2]} the
    /// list starts at byte 5 and 10 bytes are consumed after Skip, giving a length of 5.
    /// </summary>
    private static RawJson Slice(ref Utf8JsonReader reader, byte[] source)
    {
        var start = (int)reader.TokenStartIndex;
        reader.Skip();
        return new RawJson(source, start, (int)reader.BytesConsumed - start);
    }

    /// <summary>
    /// Expects the tag's value to be an array of seconds and nanoseconds. The two reads in front
    /// reach the first number by way of the opening bracket; the two at the end pass the closing
    /// bracket and stop on the object's closing brace.
    /// </summary>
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

    /// <summary>
    /// One growing stack of keys and values shared by all nesting levels of a read, plus a small cache of
    /// key names: records repeat the same few names thousands of times in a collection.
    /// </summary>
    private sealed class Scratch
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

        /// <summary>
        /// Returns the same string instance for a repeated short key, which is what lets Keys
        /// compare by reference. Two names that hash to one slot replace each other, costing an
        /// allocation but never a wrong name.
        /// </summary>
        public string Key(ref Utf8JsonReader reader)
        {
            var utf8 = reader.ValueSpan;
            // Escaped bytes differ from the text they stand for, so they cannot be compared with a
            // cached name directly.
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
            // Equal lengths prove the key is ASCII: any longer UTF-8 sequence has more bytes than
            // UTF-16 characters, as "é" has two bytes and one character.
            if (text.Length == utf8.Length)
            {
                _cached[slot] = text;
            }
            return text;
        }

        // Only ASCII keys are cached, so a byte-by-character comparison is exact.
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

        /// <summary>
        /// Both arrays grow together and keep equal lengths. Growing replaces the Values array, so
        /// callers must read the field again after a push.
        /// </summary>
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
                    // Comparing references is cheap but strict: an equal name in another string
                    // instance only leads to a new array.
                    same = ReferenceEquals(last[i], _keys[start + i]);
                }
                if (same)
                {
                    return last;
                }
            }
            var keys = new string[count];
            Array.Copy(_keys, start, keys, 0, count);
            // This array is remembered and may be given to several maps, so nobody may change its
            // contents.
            _lastKeys = keys;
            return keys;
        }

        /// <summary>The keys in ordinal order, and for each the index it had; remembered for the next map of the same shape.</summary>
        public (string[] Keys, int[] Order) Ordinal(string[] keys)
        {
            // Works by array identity, which relies on Keys returning the same array for a
            // repeated shape; the sort then runs once for a run of like maps.
            if (!ReferenceEquals(keys, _lastUnsorted))
            {
                var order = new int[keys.Length];
                for (var i = 0; i < order.Length; i++)
                {
                    order[i] = i;
                }
                // Sorts the indexes, not the keys, so the caller can move the values the same way.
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

        /// <summary>
        /// Clearing the slots, not just lowering Count, keeps this long-lived scratch from holding
        /// on to values of documents already read.
        /// </summary>
        public void PopTo(int count)
        {
            Array.Clear(_keys, count, Count - count);
            Array.Clear(Values, count, Count - count);
            Count = count;
        }
    }
}
