using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Plumora.DocDb.Values;

/// <summary>
/// A map value or document body: keys in ordinal order, looked up by binary search. Read-only, so a map
/// that came out of the database can be written back without copying.
/// </summary>
internal sealed class FieldMap : IReadOnlyDictionary<string, object?>
{
    public static readonly FieldMap Empty = new([], [], plain: true);

    private readonly string[] _keys;
    private readonly object?[] _values;

    /// <param name="keys">Distinct keys in ordinal order; taken over, not copied, and may be shared.</param>
    public FieldMap(string[] keys, object?[] values, bool plain)
    {
        _keys = keys;
        _values = values;
        IsPlain = plain;
    }

    /// <summary>True when no marker is inside, at any depth.</summary>
    public bool IsPlain { get; }

    public int Count => _keys.Length;

    public IEnumerable<string> Keys => _keys;

    public IEnumerable<object?> Values
    {
        get
        {
            for (var i = 0; i < _values.Length; i++)
            {
                yield return ValueAt(i);
            }
        }
    }

    internal string KeyAt(int index) => _keys[index];

    internal object? ValueAt(int index) => _values[index];

    public object? this[string key] =>
        TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"No field '{key}'.");

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        var index = IndexOf(key);
        if (index < 0)
        {
            value = null;
            return false;
        }
        value = ValueAt(index);
        return true;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            yield return new KeyValuePair<string, object?>(_keys[i], ValueAt(i));
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() =>
        "{" + string.Join(", ", this.Select(pair => $"{pair.Key}: {ValueText.Of(pair.Value)}")) + "}";

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int low = 0, high = _keys.Length - 1;
        while (low <= high)
        {
            var middle = low + ((high - low) >> 1);
            var order = string.CompareOrdinal(_keys[middle], key);
            if (order == 0)
            {
                return middle;
            }
            if (order < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        return -1;
    }
}
