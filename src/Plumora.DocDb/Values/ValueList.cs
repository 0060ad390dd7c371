using System.Collections;

namespace Plumora.DocDb.Values;

/// <summary>An array value: read-only, so one decoded or normalised list can be shared without copying.</summary>
internal sealed class ValueList : IReadOnlyList<object?>
{
    public static readonly ValueList Empty = new([], plain: true);

    private readonly object?[] _items;

    public ValueList(object?[] items, bool plain)
    {
        _items = items;
        IsPlain = plain;
    }

    /// <summary>True when no marker is inside, at any depth.</summary>
    public bool IsPlain { get; }

    public int Count => _items.Length;

    public object? this[int index] => _items[index];

    public IEnumerator<object?> GetEnumerator() => ((IEnumerable<object?>)_items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public override string ToString() => $"[{string.Join(", ", _items.Select(ValueText.Of))}]";
}
