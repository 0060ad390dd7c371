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
internal sealed class TaskPool<T> where T : class
{
    // Slot i holds the i-th entry added since the last load; a removed entry leaves its slot empty (no record).
    private readonly List<Entry> _slots = new();
    private readonly PoolSlots _taken = new();
    private readonly Dictionary<string, int> _slotOfKey = new(StringComparer.Ordinal);

    // Slots of the pro entries in pool order; those before _firstPro have all left the pool.
    private readonly List<int> _proSlots = new();
    private int _firstPro;

    // The entries of the first read of the collection; later loads rebuild the pool from them without reading again.
    private List<Entry>? _keptRead;

    private string? _handedOutKey;
    private T? _handedOut;

    public TaskPool(TaskKind<T> kind) => Kind = kind;

    public TaskKind<T> Kind { get; }

    public int Count => _taken.Taken;

    /// <summary>The kept read (made now when there is none), converted to its entries on the thread pool.</summary>
    public async Task<IReadOnlyList<Entry>> Read()
    {
        if (_keptRead != null) return _keptRead;
        var read = await AppEnvironment.Current.Database.Collection(Kind.Collection).GetAsync();
        return await TaskDocuments.ReadAllAsync(read, Kind);
    }

    public async Task Load(Task<IReadOnlyList<Entry>> reading)
    {
        Clear();
        var entries = await reading;
        _keptRead ??= entries as List<Entry> ?? entries.ToList();
        var data = GameData.Get();
        var done = new HashSet<string>(Kind.DoneList(data.UserActionsData ?? new UserActionsData()) ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var item = Kind.ItemOf(entry.Record)!;
            if (done.Contains(item) || Kind.CreatorOf(entry.Record) == data.TikTokUserName) continue;
            if (!seen.Add(item) || _slotOfKey.ContainsKey(entry.Key)) continue;
            Add(entry);
        }
    }

    /// <summary>Hands out the first pro entry in pool order, else one drawn at random; the pool must not be empty.</summary>
    public TaskToDo Choose(Random random)
    {
        var entry = ChooseEntry(random);
        (_handedOutKey, _handedOut) = (entry.Key, entry.Record);
        return Kind.ToTask(entry.Record);
    }

    /// <summary>
    /// The entry last handed out: its key while the pool still holds that very record from the same load,
    /// else "", and the task document it came from. Null when nothing was handed out yet.
    /// </summary>
    public HandedOut? Find()
    {
        if (_handedOut == null) return null;
        if (_handedOutKey != null && _slotOfKey.TryGetValue(_handedOutKey, out var slot) && ReferenceEquals(_slots[slot].Record, _handedOut))
        {
            return new HandedOut(_handedOutKey, _handedOut, _slots[slot].Source);
        }
        return new HandedOut("", _handedOut, null);
    }

    public void Remove(string key)
    {
        if (!_slotOfKey.Remove(key, out var slot)) return;
        _slots[slot] = default;
        _taken.Free(slot);
    }

    private void Clear()
    {
        _slots.Clear();
        _taken.Clear();
        _slotOfKey.Clear();
        _proSlots.Clear();
        _firstPro = 0;
        // Loads share records, so a record handed out before this load is not the entry of the new pool.
        _handedOutKey = null;
    }

    private void Add(Entry entry)
    {
        var slot = _taken.Append();
        _slots.Add(entry);
        _slotOfKey.Add(entry.Key, slot);
        if (Kind.IsPro(entry.Record)) _proSlots.Add(slot);
    }

    private Entry ChooseEntry(Random random)
    {
        while (_firstPro < _proSlots.Count && _slots[_proSlots[_firstPro]].Record == null) _firstPro++;
        if (_firstPro < _proSlots.Count) return _slots[_proSlots[_firstPro]];
        return _slots[_taken.NthTaken(random.Next(0, _taken.Taken))];
    }

    /// <summary>An order entry as read: its key, its record and the task document it stands in.</summary>
    public readonly record struct Entry(string Key, T Record, DocumentReference Source);

    public sealed record HandedOut(string Key, T Record, DocumentReference? Source);
}
