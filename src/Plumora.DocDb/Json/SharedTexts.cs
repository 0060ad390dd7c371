using System.Runtime.CompilerServices;

namespace Plumora.DocDb.Json;

/// <summary>
/// The texts read a moment ago on this thread: a task collection repeats the same device and creator names from
/// one entry to the next, and a pool of 100,000 entries would otherwise hold each of them as often.
/// </summary>
internal static class SharedTexts
{
    private const int Slots = 64;
    private const int Longest = 64;

    [ThreadStatic]
    private static string?[]? _recent;

    /// <summary>The string known for these bytes, or null when none is (then the caller makes it and hands it in).</summary>
    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? Find(ReadOnlySpan<byte> utf8, out int slot)
    {
        slot = -1;
        if (utf8.Length > Longest) return null;
        var hash = new HashCode();
        hash.AddBytes(utf8);
        slot = (int)((uint)hash.ToHashCode() % Slots);
        return (_recent ??= new string?[Slots])[slot] is { } known && SameAscii(utf8, known) ? known : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string Keep(string text, int slot)
    {
        if (slot >= 0) _recent![slot] = text;
        return text;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SameAscii(ReadOnlySpan<byte> utf8, string text)
    {
        if (utf8.Length != text.Length) return false;
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] != text[i] || utf8[i] > 0x7F) return false;
        }
        return true;
    }
}
