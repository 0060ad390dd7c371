using Plumora.Platform;
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

/// <summary>
/// The open orders of one kind that the signed-in user may be offered, in pool order: each creator or
/// video once, none of the user's own, none the user has done.
/// </summary>
internal sealed class TaskPool<T> where T : class
{
    private readonly OrderedDictionary<string, T> _entries = new(StringComparer.Ordinal);

    // Keys of the pro entries, in pool order, so a choice need not look through the whole pool.
    private readonly List<string> _proKeys = new();

    // Where each entry came from, so a credit reads that one task document only.
    private readonly Dictionary<string, DocumentReference> _sources = new(StringComparer.Ordinal);

    // The first read of the collection; later loads rebuild the pool from it without reading again.
    private QuerySnapshot? _keptRead;

    private string? _handedOutKey;
    private T? _handedOut;

    public TaskPool(TaskKind<T> kind) => Kind = kind;

    public TaskKind<T> Kind { get; }

    public int Count => _entries.Count;

    /// <summary>The kept read (made now when there is none), converted to its entries on the thread pool.</summary>
    public async Task<Snapshot> Read()
    {
        var read = _keptRead ?? await AppEnvironment.Current.Database.Collection(Kind.Collection).GetAsync();
        return new Snapshot(read, await TaskDocuments.ReadAllAsync(read, Kind.Read));
    }

    public async Task Load(Task<Snapshot> reading)
    {
        _entries.Clear();
        _sources.Clear();
        _proKeys.Clear();
        var snapshot = await reading;
        _keptRead ??= snapshot.Read;
        var data = GameData.Get();
        var done = new HashSet<string>(Kind.DoneList(data.UserActionsData ?? new UserActionsData()) ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (document, entries) in snapshot.Documents)
        {
            foreach (var (key, record) in entries)
            {
                if (record == null || Kind.ItemOf(record) is not { Length: > 0 } item) continue;
                if (done.Contains(item) || Kind.CreatorOf(record) == data.TikTokUserName) continue;
                if (!seen.Add(item) || _entries.ContainsKey(key)) continue;
                _entries.Add(key, record);
                if (Kind.IsPro(record)) _proKeys.Add(key);
                _sources.Add(key, document);
            }
        }
    }

    /// <summary>Hands out the first pro entry in pool order, else one drawn at random; the pool must not be empty.</summary>
    public TaskToDo Choose(Random random)
    {
        (_handedOutKey, _handedOut) = ChooseEntry(random);
        return Kind.ToTask(_handedOut);
    }

    /// <summary>
    /// The entry last handed out: its key while the pool still holds that very record (not an equal one),
    /// else "", and the task document it came from. Null when nothing was handed out yet.
    /// </summary>
    public HandedOut? Find()
    {
        if (_handedOut == null) return null;
        var held = _handedOutKey != null && _entries.TryGetValue(_handedOutKey, out var record) && ReferenceEquals(record, _handedOut);
        var key = held ? _handedOutKey! : "";
        return new HandedOut(key, _handedOut, _sources.GetValueOrDefault(key));
    }

    public void Remove(string key) => _entries.Remove(key);

    private (string Key, T Record) ChooseEntry(Random random)
    {
        // Pro keys of entries that have left the pool are passed over.
        foreach (var key in _proKeys)
            if (_entries.TryGetValue(key, out var pro)) return (key, pro);
        var (drawn, record) = _entries.GetAt(random.Next(0, _entries.Count));
        return (drawn, record);
    }

    public sealed record Snapshot(QuerySnapshot Read, List<(DocumentReference Document, List<KeyValuePair<string, T?>> Entries)> Documents);

    public sealed record HandedOut(string Key, T Record, DocumentReference? Source);
}
