using System.Runtime.CompilerServices;
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

/// <summary>
/// The pool kept current while the app runs: a change of the collection touches only the entries of the
/// documents it names, found through their document, never through the pool.
/// </summary>
internal sealed partial class TaskPool<T>
{
    // The slots of the kept entries of each task document that are still in the store.
    private readonly Dictionary<string, List<int>> _slotsOfDocument = new(StringComparer.Ordinal);

    // Kept entries gone from the store or down to nothing: no later load offers them.
    private readonly HashSet<int> _leftSlots = new();

    private readonly DoneItems _done = new();

    // The videos or creators that have an entry in the pool (or had, until it was finished).
    private HashSet<string> _seen = new(StringComparer.Ordinal);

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
        var data = GameData.Get();
        foreach (var (key, record) in TaskDocuments.Entries(change.Fields, Kind)) joined |= Take(slots, key, record, document, data);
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
    private bool IsOffered(CompactKey key, T record, GameData data)
    {
        var item = Kind.ItemOf(record)!;
        return !_done.Contains(Kind.DoneList(data.UserActionsData ?? new UserActionsData()), item)
            && Kind.CreatorOf(record) != data.TikTokUserName
            && _seen.Add(item)
            && _slotOfKey.SlotOf(key) < 0;
    }

    /// <summary>A new entry joins with the rules of a load; a known one takes its new count, or leaves at 0.</summary>
    private bool Take(List<int> slots, string key, T? record, DocumentReference document, GameData data)
    {
        var compact = CompactKey.Of(key);
        var slot = SlotIn(slots, compact);
        var usable = record != null && Kind.ItemOf(record) is { Length: > 0 } && Kind.Left(record) > 0;
        if (slot >= 0)
        {
            if (usable) _keptRead[slot] = new Entry(key, record!, document);
            else LeaveEntry(slots, compact);
            return false;
        }
        if (!usable) return false;
        slot = _keptRead.Count;
        _keptRead.Add(new Entry(key, record!, document));
        slots.Add(slot);
        var offered = IsOffered(compact, record!, data);
        _slots.Append(offered);
        if (!offered) return false;
        _slotOfKey.Add(compact, slot);
        if (Kind.IsPro(record!)) _proSlots.Add(slot);
        EntryJoined?.Invoke(key);
        return true;
    }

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
        _seen.Remove(Kind.ItemOf(_keptRead[slot].Record)!);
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
}
