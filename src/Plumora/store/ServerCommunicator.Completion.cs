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
        var key = KeyOf(_likesTasks, _currentLikeTask);
        if (success)
        {
            var data = GameData.Get();
            await Credit(data.UserData!, STARS_PER_LIKE_TASK, data.UserActionsData!.LikedAlready!, _currentLikeTask!.Url!,
                () => CountDown(DocumentOf(_likesTaskDocuments, key), key, TaskDocuments.ReadLike, like => --like.LikesLeft, like => like.ToMap()));
        }
        _likesTasks.Remove(key);
    }

    public async Task FollowTaskFinish(bool success)
    {
        var key = KeyOf(_followTasks, _currentFollowTask);
        if (success)
        {
            var data = GameData.Get();
            await Credit(data.UserData!, STARS_PER_FOLLOW_TASK, data.UserActionsData!.FollowedAlready!, _currentFollowTask!.CreatorId!,
                () => CountDown(DocumentOf(_followTaskDocuments, key), key, TaskDocuments.ReadFollow, follow => --follow.FollowersLeft, follow => follow.ToMap()));
        }
        _followTasks.Remove(key);
    }

    /// <summary>
    /// Credits the task locally and stores it. When storing fails the local credit is taken back,
    /// so that confirming the same task again credits it once, not twice.
    /// </summary>
    private static async Task Credit(UserData user, int stars, List<string> done, string item, Func<Task> store)
    {
        user.StarsAmount += stars;
        done.Add(item);
        try
        {
            await store();
        }
        catch
        {
            user.StarsAmount -= stars;
            done.RemoveAt(done.LastIndexOf(item));
            throw;
        }
    }

    /// <summary>
    /// Lowers the stored entry's count by one (deleting it at 0) and writes the account and the
    /// completed-tasks record, all in one transaction. Nothing is written when the entry is gone.
    /// </summary>
    private async Task CountDown<T>(DocumentReference? taskDocument, string key,
        Func<IReadOnlyDictionary<string, object?>, T> read, Func<T, int> lower, Func<T, Dictionary<string, object?>> toMap)
        where T : class
    {
        if (taskDocument == null) return;
        var local = GameData.Get().UserActionsData!;
        var completedTasks = _userCompletedTasksDocumentReference!;
        UserActionsData? written = null;
        var committed = await WriteUserAsync(async transaction =>
        {
            var task = await transaction.GetAsync(taskDocument);
            if (!task.Data.TryGetValue(key, out var value) || value is not IReadOnlyDictionary<string, object?> map) return false;
            var stored = await transaction.GetAsync(completedTasks);
            var record = read(map);
            transaction.Update(taskDocument, new Dictionary<string, object?> { [key] = lower(record) > 0 ? toMap(record) : FieldValue.Delete });
            written = MergeCompletedTasks(local, stored);
            transaction.Set(completedTasks, written.ToMap());
            return true;
        });
        if (!committed) return;
        local.FollowedAlready = UserRecordMerge.Union(local.FollowedAlready, written!.FollowedAlready);
        local.LikedAlready = UserRecordMerge.Union(local.LikedAlready, written.LikedAlready);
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
