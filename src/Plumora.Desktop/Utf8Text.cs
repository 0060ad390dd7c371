using System.Text;

namespace Plumora.Desktop;

/// <summary>Text as raylib takes it: UTF-8 ending in a zero byte, written into a buffer the caller keeps.</summary>
public static class Utf8Text
{
    public static int MaxBytes(int characters) => Encoding.UTF8.GetMaxByteCount(characters) + 1;

    /// <summary>Writes the text and its zero byte; returns how many bytes that took.</summary>
    public static int Encode(ReadOnlySpan<char> text, Span<byte> into)
    {
        var length = Encoding.UTF8.GetBytes(text, into);
        into[length] = 0;
        return length + 1;
    }
}
