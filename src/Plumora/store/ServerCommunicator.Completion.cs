using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    private const int STARS_PER_LIKE_TASK = 1;
    private const int STARS_PER_FOLLOW_TASK = 2;

    public async Task LikeTaskFinish(bool success)
    {
        var key = KeyOf(_likesTasks, _currentLikeTask, _currentLikeKey);
        if (success)
        {
            var data = GameData.Get();
            await Credit(StarsChange.Like, StoreLayout.LikeTasks, STARS_PER_LIKE_TASK, data.UserActionsData!.LikedAlready!, _currentLikeTask!.Url!,
                change => CountDown(DocumentOf(_likesTaskDocuments, key), key, change, TaskDocuments.ReadLike, like => --like.LikesLeft, like => like.ToMap()));
        }
        _likesTasks.Remove(key);
    }

    public async Task FollowTaskFinish(bool success)
    {
        var key = KeyOf(_followTasks, _currentFollowTask, _currentFollowKey);
        if (success)
        {
            var data = GameData.Get();
            await Credit(StarsChange.Follow, StoreLayout.FollowTasks, STARS_PER_FOLLOW_TASK, data.UserActionsData!.FollowedAlready!, _currentFollowTask!.CreatorId!,
                change => CountDown(DocumentOf(_followTaskDocuments, key), key, change, TaskDocuments.ReadFollow, follow => --follow.FollowersLeft, follow => follow.ToMap()));
        }
        _followTasks.Remove(key);
    }

    /// <summary>
    /// Credits the task locally, with its history record, and stores it. When storing fails the local
    /// credit and its record are taken back, so that confirming the same task again credits it once, not twice.
    /// </summary>
    private async Task Credit(string kind, string collection, int stars, List<string> done, string item, Func<StarsChange, Task> store)
    {
        var user = GameData.Get().UserData!;
        user.StarsAmount += stars;
        done.Add(item);
        var change = NoteChange(kind, stars, item);
        change.Collection = collection;
        try
        {
            await store(change);
        }
        catch
        {
            user.StarsAmount -= stars;
            done.RemoveAt(done.LastIndexOf(item));
            _unwrittenChanges.RemoveAll(pending => ReferenceEquals(pending.Change, change));
            throw;
        }
    }

    /// <summary>
    /// Lowers the stored entry's count by one (deleting it at 0) and writes the account and the
    /// completed-tasks record, all in one transaction. Nothing is written when the entry is gone: the
    /// credit then reaches the store with a later write, naming no entry.
    /// </summary>
    private Task CountDown<T>(DocumentReference? taskDocument, string key, StarsChange change,
        Func<IReadOnlyDictionary<string, object?>, T> read, Func<T, int> lower, Func<T, Dictionary<string, object?>> toMap)
        where T : class
    {
        if (taskDocument == null) return Task.CompletedTask;
        return WriteUserAsync(async transaction =>
        {
            (change.TaskDocument, change.EntryKey) = (null, null);
            // Only this entry matters: credits of other entries in the same document do not make this one retry.
            var task = await transaction.GetFieldsAsync(taskDocument, key);
            if (!task.Data.TryGetValue(key, out var value) || value is not IReadOnlyDictionary<string, object?> map) return false;
            var record = read(map);
            var left = lower(record);
            transaction.Update(taskDocument, new Dictionary<string, object?> { [key] = left > 0 ? toMap(record) : FieldValue.Delete });
            if (left <= 0) transaction.Set(OrderOutcomes.Of(taskDocument, key), OrderOutcomes.Delivered(taskDocument, key));
            (change.TaskDocument, change.EntryKey) = (taskDocument.Id, key);
            return true;
        });
    }

    /// <summary>This device's completed-tasks record with the items another device stored under the same name kept.</summary>
    private static UserActionsData MergeCompletedTasks(UserActionsData local, DocumentSnapshot stored)
    {
        var written = UserActionsData.FromMap(local.ToMap());
        if (stored.Exists)
        {
            var storedRecord = UserActionsData.FromMap(stored.Data);
            written.FollowedAlready = UserRecordMerge.Union(storedRecord.FollowedAlready, local.FollowedAlready);
            written.LikedAlready = UserRecordMerge.Union(storedRecord.LikedAlready, local.LikedAlready);
        }
        written.LastActive = TimeStampValue.ServerMarker;
        return written;
    }
}
