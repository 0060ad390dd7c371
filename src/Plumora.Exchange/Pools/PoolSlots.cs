using System.Runtime.CompilerServices;

namespace Plumora.Exchange.Pools;

/// <summary>
/// Which slots of a pool are taken, in slot order, with the n-th taken slot found in O(log n): a random
/// choice names a position in pool order, and removing from the middle must not shift what comes after it.
/// </summary>
internal sealed class PoolSlots
{
    // A Fenwick tree over the slots: node i counts the taken slots in (i - lowbit(i), i], one-based.
    private int[] _tree = new int[1];
    private ulong[] _taken = new ulong[1];

    public int Slots { get; private set; }

    public int Taken { get; private set; }

    public void Clear()
    {
        Array.Clear(_tree);
        Array.Clear(_taken);
        Slots = 0;
        Taken = 0;
    }

    /// <summary>Adds a slot after the last one, taken or not.</summary>
    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(bool taken)
    {
        var slot = Slots++;
        if (Slots >= _tree.Length) Array.Resize(ref _tree, Math.Max(4, _tree.Length * 2));
        if (slot / 64 >= _taken.Length) Array.Resize(ref _taken, _taken.Length * 2);
        var node = Slots;
        // The new node covers itself and the nodes below it that end inside its range.
        var count = taken ? 1 : 0;
        for (var below = node - 1; below > node - (node & -node); below -= below & -below) count += _tree[below];
        _tree[node] = count;
        if (!taken) return;
        _taken[slot / 64] |= 1UL << (slot % 64);
        Taken++;
    }

    public bool IsTaken(int slot) => (_taken[slot / 64] & (1UL << (slot % 64))) != 0;

    /// <summary>Frees a taken slot; the slots after it keep their indexes.</summary>
    public void Free(int slot)
    {
        if (!IsTaken(slot)) return;
        _taken[slot / 64] &= ~(1UL << (slot % 64));
        for (var node = slot + 1; node <= Slots; node += node & -node) _tree[node]--;
        Taken--;
    }

    /// <summary>The index of the taken slot at this position (from 0) in slot order.</summary>
    public int NthTaken(int position)
    {
        if ((uint)position >= (uint)Taken) throw new ArgumentOutOfRangeException(nameof(position));
        var node = 0;
        var left = position;
        for (var step = 1 << (31 - int.LeadingZeroCount(Slots)); step > 0; step >>= 1)
        {
            var next = node + step;
            if (next <= Slots && _tree[next] <= left)
            {
                node = next;
                left -= _tree[next];
            }
        }
        return node;
    }
}
