using System.Runtime.CompilerServices;
using Plumora.DocDb.Feed;

namespace Plumora.Exchange.Store;

/// <summary>
/// The top-level field names of every task document of one collection, as its feed delivered them, so that
/// an order finds a document with room without reading the collection.
/// </summary>
internal sealed class TaskDocumentFields
{
    private readonly Dictionary<string, Names> _documents = new(StringComparer.Ordinal);

    // Documents below the limit, in listing order.
    private readonly SortedSet<string> _withRoom = new(StringComparer.Ordinal);
    private readonly int _limit;

    public TaskDocumentFields(int limit) => _limit = limit;

    /// <summary>The first document in listing order with fewer fields than the limit; null when all are full.</summary>
    public string? FirstWithRoom => _withRoom.Count > 0 ? _withRoom.Min : null;

    /// <summary>The feed's first delivery: every document there is.</summary>
    public void Load(IReadOnlyList<FeedChange> changes)
    {
        Clear();
        Apply(changes);
    }

    // Compiled optimised from the first call: a signed-in start runs this over tens of thousands of entries.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(IReadOnlyList<FeedChange> changes)
    {
        foreach (var change in changes) Apply(change);
    }

    /// <summary>A field this phone has just written to the document (the feed brings it again later).</summary>
    public void Added(string id, string name)
    {
        var names = Of(id);
        names.Add(name);
        Sized(id, names);
    }

    public void Clear()
    {
        _documents.Clear();
        _withRoom.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Apply(FeedChange change)
    {
        if (change.Kind == ChangeKind.Removed)
        {
            _documents.Remove(change.Id);
            _withRoom.Remove(change.Id);
            return;
        }
        var names = Of(change.Id);
        if (change.Whole) names.Clear();
        foreach (var name in change.RemovedFields) names.Remove(name);
        foreach (var name in change.Fields.Keys) names.Add(name);
        Sized(change.Id, names);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Names Of(string id)
    {
        if (!_documents.TryGetValue(id, out var names)) _documents[id] = names = new Names();
        return names;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sized(string id, Names names)
    {
        if (names.Count < _limit) _withRoom.Add(id);
        else _withRoom.Remove(id);
    }

    /// <summary>A set of field names, entry keys held as their numbers: a big order book holds no key strings.</summary>
    private sealed class Names
    {
        private readonly List<long> _numbers = new();
        private HashSet<string>? _others;

        public int Count => _numbers.Count + (_others?.Count ?? 0);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(string name)
        {
            if (!CompactKey.IsPlainNumber(name, out var number))
            {
                (_others ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
                return;
            }
            // Keys mostly come in ascending order, so this is mostly an append.
            var at = _numbers.Count > 0 && _numbers[^1] < number ? ~_numbers.Count : _numbers.BinarySearch(number);
            if (at < 0) _numbers.Insert(~at, number);
        }

        public void Remove(string name)
        {
            if (!CompactKey.IsPlainNumber(name, out var number))
            {
                _others?.Remove(name);
                return;
            }
            var at = _numbers.BinarySearch(number);
            if (at >= 0) _numbers.RemoveAt(at);
        }

        public void Clear()
        {
            _numbers.Clear();
            _others = null;
        }
    }
}
