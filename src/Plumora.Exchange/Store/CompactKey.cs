using System.Globalization;
using System.Runtime.CompilerServices;

namespace Plumora.Exchange.Store;

/// <summary>
/// An entry key as a pool holds it: the number, when the key is the decimal file time the app writes,
/// else its text. A pool of 100,000 orders so holds no 100,000 key strings.
/// </summary>
internal readonly struct CompactKey : IEquatable<CompactKey>
{
    private readonly long _number;
    private readonly string? _text;

    private CompactKey(long number, string? text)
    {
        _number = number;
        _text = text;
    }

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static CompactKey Of(string key) => IsPlainNumber(key, out var number) ? new CompactKey(number, null) : new CompactKey(0, key);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Equals(CompactKey other) => _number == other._number && string.Equals(_text, other._text, StringComparison.Ordinal);

    public override bool Equals(object? other) => other is CompactKey key && Equals(key);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override int GetHashCode() => _text == null ? _number.GetHashCode() : StringComparer.Ordinal.GetHashCode(_text);

    public override string ToString() => _text ?? _number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Digits with no leading zero that fit a long: the number's own text, so the key comes back as it was.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsPlainNumber(string key, out long number)
    {
        number = 0;
        if (key.Length is 0 or > 19 || (key[0] == '0' && key.Length > 1)) return false;
        // 19 digits stay below 2^64, so the sum cannot wrap before the check against a long's range.
        var sum = 0UL;
        foreach (var c in key)
        {
            if (!char.IsAsciiDigit(c)) return false;
            sum = sum * 10 + (uint)(c - '0');
        }
        if (sum > long.MaxValue) return false;
        number = (long)sum;
        return true;
    }
}
