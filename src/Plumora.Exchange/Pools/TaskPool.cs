using System.Runtime.CompilerServices;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Pools;

/// <summary>
/// The open orders of one kind that the signed-in user may be offered, in pool order: each creator or
/// video once, none of the user's own, none the user has done. Lookup and removal by key do not grow
/// with the pool.
/// </summary>
internal sealed class TaskPool<T> where T : class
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

    // The slots of the kept entries of each task document that are still in the store.
    private readonly Dictionary<string, List<int>> _slotsOfDocument = new(StringComparer.Ordinal);

    // Kept entries gone from the store or down to nothing: no later load offers them.
    private readonly HashSet<int> _leftSlots = new();

    private readonly DoneItems _done;

    // The signed-in name in canonical form, as the last load found it.
    private string _userName = "";

    // The videos or creators that have an entry in the pool (or had, until it was finished).
    private HashSet<string> _seen = new(StringComparer.Ordinal);

    private readonly GameData _data;
    private readonly Func<IDocumentDatabase> _store;

    public TaskPool(TaskKind<T> kind, GameData data, Func<IDocumentDatabase> store)
    {
        Kind = kind;
        _data = data;
        _store = store;
        _slotOfKey = new KeyIndex(slot => _keptRead[slot].CompactKey);
        _done = new DoneItems(kind.IdentityOf);
    }

    public TaskKind<T> Kind { get; }

    public int Count => _slots.Taken;

    /// <summary>The kept read (made now when there is none), converted to its entries on the thread pool.</summary>
    public async Task<IReadOnlyList<Entry>> Read()
    {
        if (_read) return _keptRead;
        var read = await TaskDocuments.Collection(_store(), Kind).GetAsync();
        return await PoolEntries.ReadAsync(TaskDocuments.Of(read), Kind);
    }

    public async Task Load(Task<IReadOnlyList<Entry>> reading)
    {
        Clear(0);
        var entries = await reading;
        if (!_read) TakeRead(entries);
        Clear(_keptRead.Count);
        Fill();
    }

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill()
    {
        _done.Reset();
        _userName = TikTokNames.Canonical(_data.TikTokUserName ?? "");
        _seen = new HashSet<string>(_keptRead.Count, StringComparer.Ordinal);
        for (var slot = 0; slot < _keptRead.Count; slot++)
        {
            var (key, record) = (_keptRead[slot].CompactKey, _keptRead[slot].Record);
            var offered = !HasLeft(slot) && IsOffered(key, record);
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

    /// <summary>The key of an entry that joined while the app runs, raised once it is in the pool (for measurements).</summary>
    internal event Action<string>? EntryJoined;

    public bool HasRead => _read;

    /// <summary>Whether the entry last handed out is still in the pool.</summary>
    public bool HandedOutIsOpen => _handedOutSlot >= 0 && _slots.IsTaken(_handedOutSlot);

    /// <summary>Takes in one change of the collection; answers whether an entry joined the pool.</summary>
    public bool Apply(FeedChange change, DocumentReference document)
    {
        if (change.Kind == ChangeKind.Removed)
        {
            if (_slotsOfDocument.Remove(document.Id, out var gone))
            {
                foreach (var slot in gone) Leave(slot);
            }
            return false;
        }
        if (!_slotsOfDocument.TryGetValue(document.Id, out var slots)) _slotsOfDocument[document.Id] = slots = new List<int>();
        if (change.Whole) LeaveAllBut(slots, change.Fields);
        foreach (var name in change.RemovedFields) LeaveEntry(slots, CompactKey.Of(name));
        var joined = false;
        foreach (var (key, record) in TaskDocuments.Entries(change.Fields, Kind)) joined |= Take(slots, key, record, document);
        if (slots.Count == 0) _slotsOfDocument.Remove(document.Id);
        return joined;
    }

    /// <summary>Drops the kept read and everything made of it: the next load reads the collection again.</summary>
    public void Forget()
    {
        Clear(0);
        (_keptRead, _read) = (new List<Entry>(), false);
        _slotsOfDocument.Clear();
        _leftSlots.Clear();
    }

    private void TakeRead(IReadOnlyList<Entry> entries)
    {
        (_keptRead, _read) = (entries as List<Entry> ?? entries.ToList(), true);
        _slotsOfDocument.Clear();
        _leftSlots.Clear();
        // A document's entries come one after the other in the read, so each document is looked up once.
        List<int>? slots = null;
        DocumentReference? source = null;
        for (var slot = 0; slot < _keptRead.Count; slot++)
        {
            if (!ReferenceEquals(_keptRead[slot].Source, source))
            {
                source = _keptRead[slot].Source;
                if (!_slotsOfDocument.TryGetValue(source.Id, out slots)) _slotsOfDocument[source.Id] = slots = new List<int>();
            }
            slots!.Add(slot);
        }
    }

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool HasLeft(int slot) => _leftSlots.Count > 0 && _leftSlots.Contains(slot);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsOffered(CompactKey key, T record)
    {
        var item = Kind.IdentityOf(Kind.ItemOf(record)!);
        return !_done.Contains(Kind.DoneList(_data.UserActionsData ?? new UserActionsData()), item)
            && TikTokNames.Canonical(Kind.CreatorOf(record) ?? "") != _userName
            && _seen.Add(item)
            && _slotOfKey.SlotOf(key) < 0;
    }

    /// <summary>
    /// A new entry joins with the rules of a load; a known one leaves at 0. A count that stays above 0 is not
    /// taken in: what a phone may be offered depends on an order being open, not on how much it still waits
    /// for (a credit reads the stored count afresh, and "My orders" follows the feed itself).
    /// </summary>
    private bool Take(List<int> slots, string key, T? record, DocumentReference document)
    {
        var compact = CompactKey.Of(key);
        var slot = SlotIn(slots, compact);
        var usable = record != null && Kind.ItemOf(record) is { Length: > 0 } && Kind.Left(record) > 0;
        if (slot >= 0)
        {
            if (!usable) LeaveEntry(slots, compact);
            else if (!SameOffer(_keptRead[slot].Record, record!)) _keptRead[slot] = new Entry(key, record!, document);
            return false;
        }
        if (!usable) return false;
        slot = _keptRead.Count;
        _keptRead.Add(new Entry(key, record!, document));
        slots.Add(slot);
        var offered = IsOffered(compact, record!);
        _slots.Append(offered);
        if (!offered) return false;
        _slotOfKey.Add(compact, slot);
        if (Kind.IsPro(record!)) _proSlots.Add(slot);
        EntryJoined?.Invoke(key);
        return true;
    }

    private bool SameOffer(T held, T changed) =>
        Kind.ItemOf(held) == Kind.ItemOf(changed) && Kind.CreatorOf(held) == Kind.CreatorOf(changed) && Kind.IsPro(held) == Kind.IsPro(changed);

    private void LeaveAllBut(List<int> slots, IReadOnlyDictionary<string, object?> fields)
    {
        for (var i = slots.Count - 1; i >= 0; i--)
        {
            if (fields.ContainsKey(_keptRead[slots[i]].Key)) continue;
            Leave(slots[i]);
            slots.RemoveAt(i);
        }
    }

    private void LeaveEntry(List<int> slots, CompactKey key)
    {
        var slot = SlotIn(slots, key);
        if (slot < 0) return;
        Leave(slot);
        slots.Remove(slot);
    }

    private void Leave(int slot)
    {
        _leftSlots.Add(slot);
        if (!_slots.IsTaken(slot)) return;
        _slots.Free(slot);
        // Another order of the same video or creator may join now.
        _seen.Remove(Kind.IdentityOf(Kind.ItemOf(_keptRead[slot].Record)!));
    }

    // A task document holds a few hundred entries at most.
    private int SlotIn(List<int> slots, CompactKey key)
    {
        foreach (var slot in slots)
        {
            if (_keptRead[slot].CompactKey.Equals(key)) return slot;
        }
        return -1;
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
