using System.Runtime.CompilerServices;
using System.Text.Json;
using Plumora.DocDb.Values;

namespace Plumora.DocDb.Json;

/// <summary>
/// One field value of a stored map, read where it stands in the JSON with the rules of
/// <see cref="DocumentJsonReader"/>. A read that fails on the bytes is an <see cref="InvalidDataException"/>.
/// </summary>
public ref struct StoredValue : IStoredValue
{
    internal Utf8JsonReader Reader;
    private readonly int _depth;

    internal StoredValue(Utf8JsonReader reader, DocumentJsonReader.Scratch scratch, int depth)
    {
        Reader = reader;
        Scratch = scratch;
        _depth = depth;
    }

    internal DocumentJsonReader.Scratch Scratch { get; }

    /// <summary>Whether the value was read since it was handed over.</summary>
    internal bool Taken { get; set; }

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryText(out string? text)
    {
        text = null;
        switch (Reader.TokenType)
        {
            case JsonTokenType.Null:
                return Taken = true;
            case JsonTokenType.String:
                try
                {
                    if (Reader.ValueIsEscaped || Reader.HasValueSequence)
                    {
                        text = Reader.GetString();
                    }
                    else
                    {
                        text = SharedTexts.Find(Reader.ValueSpan, out var slot) ?? SharedTexts.Keep(Reader.GetString()!, slot);
                    }
                }
                catch (InvalidOperationException error)
                {
                    throw DocumentJsonReader.Undecodable(error);
                }
                return Taken = true;
            default:
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryInteger(out long number)
    {
        number = 0;
        return Reader.TokenType == JsonTokenType.Number && (Taken = DocumentJsonReader.TryWhole(ref Reader, out number));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryFlag(out bool flag)
    {
        flag = Reader.TokenType == JsonTokenType.True;
        return Taken = Reader.TokenType is JsonTokenType.True or JsonTokenType.False;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryTimestamp(out Timestamp time)
    {
        time = default;
        if (Reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }
        var probe = Reader;
        if (!probe.Read() || !probe.ValueTextEquals(StoredJson.TimestampTagUtf8))
        {
            return false;
        }
        try
        {
            Reader.Read();
            time = DocumentJsonReader.ReadTimestamp(ref Reader);
        }
        catch (Exception error) when (IsByteFailure(error))
        {
            throw DocumentJsonReader.Undecodable(error);
        }
        return Taken = true;
    }

    public object? Read()
    {
        Taken = true;
        try
        {
            return DocumentJsonReader.ReadValue(ref Reader, Scratch, _depth);
        }
        catch (Exception error) when (IsByteFailure(error))
        {
            throw DocumentJsonReader.Undecodable(error);
        }
    }

    // A failure on the bytes must never pass for a field of the wrong type, which callers tell by a FormatException.
    private static bool IsByteFailure(Exception error) => error is not InvalidDataException && DocumentJsonReader.IsDecodeFailure(error);
}
