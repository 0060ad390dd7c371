using System.Runtime.CompilerServices;
using Plumora.Platform;
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

/// <summary>
/// The open orders of one kind that the signed-in user may be offered, in pool order: each creator or
/// video once, none of the user's own, none the user has done. Lookup and removal by key do not grow
/// with the pool.
/// </summary>
internal sealed partial class TaskPool<T> where T : class
{
    // The entries of the first read of the collection; later loads rebuild the pool from them without reading again.
    // Slot i of the pool is entry i of this list, taken while that entry is in the pool.
    private List<Entry> _keptRead = new();
    private readonly PoolSlots _slots = new();
    private readonly KeyIndex _slotOfKey;

    // Slots of the pro entries in pool order; those before _firstPro have all left the pool.
    private readonly List<int> _proSlots = new();
    private int _firstPro;

    private bool _read;
    private int _handedOutSlot = -1;
    private T? _handedOut;

    public TaskPool(TaskKind<T> kind)
    {
        Kind = kind;
        _slotOfKey = new KeyIndex(slot => _keptRead[slot].CompactKey);
    }

    public TaskKind<T> Kind { get; }

    public int Count => _slots.Taken;

    /// <summary>The kept read (made now when there is none), converted to its entries on the thread pool.</summary>
    public async Task<IReadOnlyList<Entry>> Read()
    {
        if (_read) return _keptRead;
        var read = await TaskDocuments.Collection(AppEnvironment.Current.Database, Kind).GetAsync();
        return await TaskDocuments.ReadAllAsync(TaskDocuments.Of(read), Kind);
    }

    public async Task Load(Task<IReadOnlyList<Entry>> reading)
    {
        Clear(0);
        var entries = await reading;
        if (!_read) TakeRead(entries);
        Clear(_keptRead.Count);
        Fill(GameData.Get());
    }

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(GameData data)
    {
        _done.Reset();
        _seen = new HashSet<string>(_keptRead.Count, StringComparer.Ordinal);
        for (var slot = 0; slot < _keptRead.Count; slot++)
        {
            var (key, record) = (_keptRead[slot].CompactKey, _keptRead[slot].Record);
            var offered = !HasLeft(slot) && IsOffered(key, record, data);
            _slots.Append(offered);
            if (!offered) continue;
            _slotOfKey.Add(key, slot);
            if (Kind.IsPro(record)) _proSlots.Add(slot);
        }
    }

    /// <summary>Hands out the first pro entry in pool order, else one drawn at random; the pool must not be empty.</summary>
    public TaskToDo Choose(Random random)
    {
        _handedOutSlot = ChooseSlot(random);
        _handedOut = _keptRead[_handedOutSlot].Record;
        return Kind.ToTask(_handedOut);
    }

    /// <summary>
    /// The entry last handed out: its key while the pool still holds it from the same load, else "", and
    /// the task document it came from. Null when nothing was handed out yet.
    /// </summary>
    public HandedOut? Find()
    {
        if (_handedOut == null) return null;
        if (_handedOutSlot < 0 || !_slots.IsTaken(_handedOutSlot)) return new HandedOut("", _handedOut, null);
        var entry = _keptRead[_handedOutSlot];
        return new HandedOut(entry.Key, _handedOut, entry.Source);
    }

    public void Remove(string key)
    {
        var slot = _slotOfKey.SlotOf(CompactKey.Of(key));
        if (slot >= 0) _slots.Free(slot);
    }

    private void Clear(int expected)
    {
        _slots.Clear();
        _slotOfKey.Clear(expected);
        _proSlots.Clear();
        _firstPro = 0;
        // Loads share records, so a record handed out before this load is not the entry of the new pool.
        _handedOutSlot = -1;
    }

    private int ChooseSlot(Random random)
    {
        while (_firstPro < _proSlots.Count && !_slots.IsTaken(_proSlots[_firstPro])) _firstPro++;
        return _firstPro < _proSlots.Count ? _proSlots[_firstPro] : _slots.NthTaken(random.Next(0, _slots.Taken));
    }

    /// <summary>An order entry as read: its key, its record and the task document it stands in.</summary>
    public readonly struct Entry(string key, T record, DocumentReference source)
    {
        public CompactKey CompactKey { get; } = CompactKey.Of(key);

        public string Key => CompactKey.ToString();

        public T Record { get; } = record;

        public DocumentReference Source { get; } = source;
    }

    public sealed record HandedOut(string Key, T Record, DocumentReference? Source);
}
