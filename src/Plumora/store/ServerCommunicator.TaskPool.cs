using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    public async Task LoadAvailableTasks()
    {
        await LoadLikesTasks();
        await LoadFollowTasks();
    }

    private async Task LoadLikesTasks()
    {
        _likesTasks.Clear();
        _likesTaskDocuments.Clear();
        _likeSnapshot ??= await _likesCollection.GetAsync();
        var data = GameData.Get();
        var done = new HashSet<string>(data.UserActionsData?.LikedAlready ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var document in _likeSnapshot.Documents)
        foreach (var (key, record) in TaskDocuments.Entries(document.Data, TaskDocuments.ReadLike))
        {
            if (record == null || string.IsNullOrEmpty(record.Url)) continue;
            if (done.Contains(record.Url) || record.CreatorId == data.TikTokUserName) continue;
            if (!seen.Add(record.Url) || _likesTasks.ContainsKey(key)) continue;
            _likesTasks.Add(key, record);
            _likesTaskDocuments.Add(key, document.Reference);
        }
    }

    private async Task LoadFollowTasks()
    {
        _followTasks.Clear();
        _followTaskDocuments.Clear();
        _followSnapshot ??= await _followsCollection.GetAsync();
        var data = GameData.Get();
        var done = new HashSet<string>(data.UserActionsData?.FollowedAlready ?? new List<string>(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var document in _followSnapshot.Documents)
        foreach (var (key, record) in TaskDocuments.Entries(document.Data, TaskDocuments.ReadFollow))
        {
            if (record == null || string.IsNullOrEmpty(record.CreatorId)) continue;
            if (done.Contains(record.CreatorId) || record.CreatorId == data.TikTokUserName) continue;
            if (!seen.Add(record.CreatorId) || _followTasks.ContainsKey(key)) continue;
            _followTasks.Add(key, record);
            _followTaskDocuments.Add(key, document.Reference);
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
        var record = Choose(_likesTasks, v => v.IsPro);
        _currentLikeTask = record;
        return new TaskToDo(record.Url, record.CreatorId, TaskType.Like);
    }

    private TaskToDo MakeFollowTask()
    {
        var record = Choose(_followTasks, f => f.IsPro);
        _currentFollowTask = record;
        return new TaskToDo(StoreLayout.ProfileLinkPrefix + record.CreatorId, record.CreatorId, TaskType.Follow);
    }

    /// <summary>The first pro entry in pool order, else one drawn at random.</summary>
    private T Choose<T>(OrderedDictionary<string, T> pool, Func<T, bool> isPro)
    {
        foreach (var record in pool.Values)
            if (isPro(record)) return record;
        return pool.GetAt(_random.Next(0, pool.Count)).Value;
    }

    /// <summary>The key under which the pool holds this very record (not an equal one), or "".</summary>
    private static string KeyOf<T>(OrderedDictionary<string, T> pool, T? record) where T : class
    {
        var key = "";
        foreach (var (entryKey, value) in pool)
            if (ReferenceEquals(value, record)) key = entryKey;
        return key;
    }

    private static DocumentReference? DocumentOf(Dictionary<string, DocumentReference> documents, string key) =>
        documents.GetValueOrDefault(key);
}
