using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    public async Task LoadAvailableTasks()
    {
        // Both collections are read at once; the followers pool is still filled only after the likes pool.
        var follows = _followSnapshot == null ? _followsCollection.GetAsync() : null;
        try
        {
            await LoadLikesTasks();
        }
        catch
        {
            follows?.ContinueWith(read => _ = read.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw;
        }
        await LoadFollowTasks(follows);
    }

    private async Task LoadLikesTasks()
    {
        _likesTasks.Clear();
        _likesTaskDocuments.Clear();
        _likesProKeys.Clear();
        _likeSnapshot ??= await _likesCollection.GetAsync();
        var data = GameData.Get();
        var done = new HashSet<string>(data.UserActionsData?.LikedAlready ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (document, entries) in await TaskDocuments.ReadAllAsync(_likeSnapshot, TaskDocuments.ReadLike))
        foreach (var (key, record) in entries)
        {
            if (record == null || string.IsNullOrEmpty(record.Url)) continue;
            if (done.Contains(record.Url) || record.CreatorId == data.TikTokUserName) continue;
            if (!seen.Add(record.Url) || _likesTasks.ContainsKey(key)) continue;
            _likesTasks.Add(key, record);
            if (record.IsPro) _likesProKeys.Add(key);
            _likesTaskDocuments.Add(key, document);
        }
    }

    private async Task LoadFollowTasks(Task<QuerySnapshot>? read)
    {
        _followTasks.Clear();
        _followTaskDocuments.Clear();
        _followProKeys.Clear();
        _followSnapshot ??= await (read ?? _followsCollection.GetAsync());
        var data = GameData.Get();
        var done = new HashSet<string>(data.UserActionsData?.FollowedAlready ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (document, entries) in await TaskDocuments.ReadAllAsync(_followSnapshot, TaskDocuments.ReadFollow))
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

    public TaskToDo? GetTask()
    {
        var r = _random.Next(0, 100);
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
