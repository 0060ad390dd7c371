/*
 * Fills the pools of like and follow tasks from the database and hands out one task at a time.
 * LoadAvailableTasks gets both collections through ReadEntries, and each load method rebuilds its
 * pool, its list of pro keys and its map from key to document together, so the three agree.
 * GetTask then settles on a pool and Choose on an entry; the key and record handed out stay in the
 * current-task fields. Until a load has put something in a pool, GetTask returns null.
 */
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    public async Task LoadAvailableTasks()
    {
        // The followers collection is read and converted while the likes pool fills; that pool still comes first.
        var follows = ReadEntries(_followSnapshot, _followsCollection, TaskDocuments.ReadFollow);
        try
        {
            await LoadLikesTasks();
        }
        catch
        {
            // Nobody awaits the follows read once the likes load has failed. Reading its Exception
            // marks a later fault as observed, and the caller gets the likes failure alone. The
            // follow pool keeps its earlier entries, as it is cleared only in LoadFollowTasks.
            _ = follows.ContinueWith(read => _ = read.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw;
        }
        await LoadFollowTasks(follows);
    }

    private async Task LoadLikesTasks()
    {
        // Cleared before the await: while the read runs, and after one that fails, GetTask finds
        // no likes and turns to the follows.
        _likesTasks.Clear();
        _likesTaskDocuments.Clear();
        _likesProKeys.Clear();
        var (snapshot, documents) = await ReadEntries(_likeSnapshot, _likesCollection, TaskDocuments.ReadLike);
        // Reached only after a successful read, so a failed one is tried again at the next load.
        // Later loads filter the kept snapshot anew against the current done list.
        _likeSnapshot ??= snapshot;
        var data = GameData.Get();
        var done = new HashSet<string>(data.UserActionsData?.LikedAlready ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (document, entries) in documents)
        {
            foreach (var (key, record) in entries)
            {
                if (record == null || string.IsNullOrEmpty(record.Url)) continue;
                if (done.Contains(record.Url) || record.CreatorId == data.TikTokUserName) continue;
                // The first entry of a video in read order wins: two orders for one Url under
                // different keys give one task. The key check covers a key that stands in two
                // documents, on which Add would throw.
                if (!seen.Add(record.Url) || _likesTasks.ContainsKey(key)) continue;
                _likesTasks.Add(key, record);
                if (record.IsPro) _likesProKeys.Add(key);
                _likesTaskDocuments.Add(key, document);
            }
        }
    }

    /// <summary>
    /// Applies the rules of the likes load with the creator as the item, so two orders for one
    /// creator give one task. The read passed in is already running.
    /// </summary>
    private async Task LoadFollowTasks(Task<(QuerySnapshot, List<(DocumentReference, List<KeyValuePair<string, FollowTask?>>)>)> read)
    {
        _followTasks.Clear();
        _followTaskDocuments.Clear();
        _followProKeys.Clear();
        var (snapshot, documents) = await read;
        _followSnapshot ??= snapshot;
        var data = GameData.Get();
        var done = new HashSet<string>(data.UserActionsData?.FollowedAlready ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (document, entries) in documents)
        {
            foreach (var (key, record) in entries)
            {
                if (record == null || string.IsNullOrEmpty(record.CreatorId)) continue;
                if (done.Contains(record.CreatorId) || record.CreatorId == data.TikTokUserName) continue;
                if (!seen.Add(record.CreatorId) || _followTasks.ContainsKey(key)) continue;
                _followTasks.Add(key, record);
                if (record.IsPro) _followProKeys.Add(key);
                _followTaskDocuments.Add(key, document);
            }
        }
    }

    /// <summary>The kept read of a task collection (made now when there is none), converted to its entries.</summary>
    private static async Task<(QuerySnapshot, List<(DocumentReference, List<KeyValuePair<string, T?>>)>)> ReadEntries<T>(
        QuerySnapshot? kept, CollectionReference collection, Func<IReadOnlyDictionary<string, object?>, T> read) where T : class
    {
        var snapshot = kept ?? await collection.GetAsync();
        return (snapshot, await TaskDocuments.ReadAllAsync(snapshot, read));
    }

    public TaskToDo? GetTask()
    {
        var r = _random.Next(0, 100);
        // With both pools filled, draws 0 to 49 give a like and 50 to 99 a follow. An empty pool
        // leaves its share to the other, so null means both are empty.
        if (r < 50 && _likesTasks.Count > 0) return MakeLikesTask();
        if (_followTasks.Count == 0) return _likesTasks.Count > 0 ? MakeLikesTask() : null;
        return MakeFollowTask();
    }

    private TaskToDo MakeLikesTask()
    {
        (_currentLikeKey, _currentLikeTask) = Choose(_likesTasks, _likesProKeys);
        return new TaskToDo(_currentLikeTask.Url, _currentLikeTask.CreatorId, TaskType.Like);
    }

    private TaskToDo MakeFollowTask()
    {
        (_currentFollowKey, _currentFollowTask) = Choose(_followTasks, _followProKeys);
        return new TaskToDo(StoreLayout.ProfileLinkPrefix + _currentFollowTask.CreatorId, _currentFollowTask.CreatorId, TaskType.Follow);
    }

    /// <summary>The first pro entry in pool order, else one drawn at random.</summary>
    private (string Key, T Record) Choose<T>(OrderedDictionary<string, T> pool, List<string> proKeys)
    {
        // The pro keys in pool order; those of entries that have left the pool are passed over.
        foreach (var key in proKeys)
            if (pool.TryGetValue(key, out var pro)) return (key, pro);
        // Needs a pool with at least one entry, which GetTask checks before each call; on an empty
        // one GetAt(0) would throw.
        var (drawn, record) = pool.GetAt(_random.Next(0, pool.Count));
        return (drawn, record);
    }

    /// <summary>
    /// The key under which the pool holds this very record (not an equal one), or "". The record was handed
    /// out under <paramref name="handedOutKey"/>, and no other entry holds the same object.
    /// </summary>
    private static string KeyOf<T>(OrderedDictionary<string, T> pool, T? record, string? handedOutKey) where T : class =>
        handedOutKey != null && pool.TryGetValue(handedOutKey, out var held) && ReferenceEquals(held, record) ? handedOutKey : "";

    private static DocumentReference? DocumentOf(Dictionary<string, DocumentReference> documents, string key) =>
        documents.GetValueOrDefault(key);
}
