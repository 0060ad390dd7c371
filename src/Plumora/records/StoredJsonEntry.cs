using System.Text.Json;
using Plumora.Platform.DocDb;

namespace Plumora.Records;

/// <summary>
/// Reads the fields of one stored entry straight from its JSON, with the same rules as <see cref="StoredMap"/>
/// over the decoded map: no map, boxed numbers or key arrays are made for the tens of thousands of order
/// entries read at each sign-in.
/// </summary>
internal ref struct StoredJsonEntry
{
    private const int SharedTexts = 64;
    private const int LongestSharedText = 64;

    // Texts that many entries repeat (the ordering device, the creator of many videos), one string each.
    [ThreadStatic]
    private static string?[]? _sharedTexts;

    private Utf8JsonReader _reader;

    /// <param name="json">A JSON object as the store keeps a map.</param>
    public StoredJsonEntry(ReadOnlySpan<byte> json)
    {
        _reader = new Utf8JsonReader(json);
        if (!_reader.Read() || _reader.TokenType != JsonTokenType.StartObject) throw new FormatException("A stored entry is not a map.");
    }

    /// <summary>Moves to the next field's name; false after the last field.</summary>
    public bool Next() => _reader.Read() && _reader.TokenType == JsonTokenType.PropertyName;

    public readonly bool Is(ReadOnlySpan<byte> name) => _reader.ValueTextEquals(name);

    /// <summary>Passes over the value of a field the record does not hold.</summary>
    public void Skip() => _reader.Skip();

    public string? Text(string field)
    {
        _reader.Read();
        return _reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => _reader.GetString(),
            _ => throw Mismatch(field, "a text"),
        };
    }

    /// <summary>As <see cref="Text"/>, giving back the same string for a text read a moment ago on this thread.</summary>
    public string? SharedText(string field)
    {
        _reader.Read();
        if (_reader.TokenType != JsonTokenType.String || _reader.ValueIsEscaped || _reader.ValueSpan.Length > LongestSharedText)
        {
            return _reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => _reader.GetString(),
                _ => throw Mismatch(field, "a text"),
            };
        }
        var utf8 = _reader.ValueSpan;
        var hash = new HashCode();
        hash.AddBytes(utf8);
        var shared = _sharedTexts ??= new string?[SharedTexts];
        var slot = (int)((uint)hash.ToHashCode() % SharedTexts);
        if (shared[slot] is { } known && SameAscii(utf8, known)) return known;
        return shared[slot] = _reader.GetString()!;
    }

    public int Integer(string field)
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Number && _reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0
            && _reader.TryGetInt32(out var value))
        {
            return value;
        }
        throw Mismatch(field, "a 32-bit integer");
    }

    public bool Flag(string field)
    {
        _reader.Read();
        return _reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Mismatch(field, "a flag"),
        };
    }

    public TimeStampValue Time(string field)
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Null) return TimeStampValue.Empty;
        var probe = _reader;
        if (_reader.TokenType != JsonTokenType.StartObject || !probe.Read() || probe.TokenType != JsonTokenType.PropertyName
            || !probe.ValueTextEquals(StoredJson.TimestampTagUtf8))
        {
            throw Mismatch(field, "a time stamp");
        }
        probe.Read();
        probe.Read();
        var seconds = probe.GetInt64();
        probe.Read();
        var nanoseconds = probe.GetInt32();
        _reader.Skip();
        return TimeStampValue.Of(new Timestamp(seconds, nanoseconds));
    }

    private static bool SameAscii(ReadOnlySpan<byte> utf8, string text)
    {
        if (utf8.Length != text.Length) return false;
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] >= 0x80 || utf8[i] != text[i]) return false;
        }
        return true;
    }

    private readonly FormatException Mismatch(string field, string expected) => new($"{field} holds {_reader.TokenType}, not {expected}");
}
