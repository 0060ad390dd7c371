using System.Numerics;
using System.Runtime.CompilerServices;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Pools;

/// <summary>
/// The slot of each key in a pool: an open-addressing table of slot numbers, the keys themselves read from
/// the pool's entries, so an entry costs a few bytes here instead of a dictionary entry.
/// </summary>
internal sealed class KeyIndex
{
    private readonly Func<int, CompactKey> _keyOf;

    // Slot + 1 per cell, 0 for an empty cell; at most half the cells are used, so probes stay short.
    private int[] _cells = new int[16];
    private int _shift = 28;

    public KeyIndex(Func<int, CompactKey> keyOf) => _keyOf = keyOf;

    public int Count { get; private set; }

    /// <summary>Empties the index, making room for the entries expected (it never shrinks).</summary>
    public void Clear(int expected)
    {
        var size = 16;
        while (size < expected * 2) size *= 2;
        if (_cells.Length < size) Resize(size);
        else Array.Clear(_cells);
        Count = 0;
    }

    /// <summary>The slot the key was added with, or -1.</summary>
    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int SlotOf(CompactKey key)
    {
        var mask = _cells.Length - 1;
        for (var cell = Start(key); _cells[cell] != 0; cell = (cell + 1) & mask)
        {
            var slot = _cells[cell] - 1;
            if (_keyOf(slot).Equals(key)) return slot;
        }
        return -1;
    }

    /// <summary>Adds a key that is not in the index yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(CompactKey key, int slot)
    {
        if ((Count + 1) * 2 > _cells.Length) Grow();
        Place(key, slot);
        Count++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(CompactKey key, int slot)
    {
        var mask = _cells.Length - 1;
        var cell = Start(key);
        while (_cells[cell] != 0) cell = (cell + 1) & mask;
        _cells[cell] = slot + 1;
    }

    private void Grow()
    {
        var old = _cells;
        Resize(old.Length * 2);
        foreach (var held in old)
        {
            if (held != 0) Place(_keyOf(held - 1), held - 1);
        }
    }

    private void Resize(int size)
    {
        _cells = new int[size];
        _shift = 32 - BitOperations.Log2((uint)size);
    }

    // Fibonacci hashing spreads file times, which differ in their low digits, over the whole table.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Start(CompactKey key) => (int)(((uint)key.GetHashCode() * 2654435769u) >> _shift);
}
