using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Pools;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange;

public sealed partial class ServerCommunicator
{
    public Task LikeTaskFinish(bool success) => FinishTask(_likesTasks, success);

    public Task FollowTaskFinish(bool success) => FinishTask(_followTasks, success);

    private async Task FinishTask<T>(TaskPool<T> pool, bool success) where T : class
    {
        if (pool.Find() is not { } handedOut)
        {
            // Nothing was handed out: a skip has nothing to drop, a confirmation nothing to credit.
            if (success) throw new InvalidOperationException("No task of this kind was handed out.");
            return;
        }
        if (success) await Credit(pool.Kind, handedOut);
        pool.Remove(handedOut.Key);
    }

    /// <summary>
    /// Credits the task with its order counted down. When storing fails the credit is taken back, so that
    /// confirming the same task again credits it once, not twice; when the entry is gone from the store the
    /// credit stays, to go with a later write naming no entry.
    /// </summary>
    private Task Credit<T>(TaskKind<T> kind, TaskPool<T>.HandedOut handedOut) where T : class
    {
        var item = kind.ItemOf(handedOut.Record)!;
        var change = _account.NewChange(kind.ChangeKind, kind.Stars, item);
        change.Collection = kind.Collection;
        List<string> Done() => kind.DoneList(Data.UserActionsData!)!;
        if (handedOut.Source == null)
        {
            _account.Keep(change, () => Done().Add(item), () => Done().RemoveAt(Done().LastIndexOf(item)));
            return Task.CompletedTask;
        }
        return _account.Apply(change,
            alsoApply: () => Done().Add(item),
            alsoUndo: () => Done().RemoveAt(Done().LastIndexOf(item)),
            stage: transaction => CountDown(transaction, kind, handedOut.Source, handedOut.Key, change),
            keepWhenDeclined: true);
    }

    /// <summary>Lowers the stored entry's count by one, deleting it at 0; declines when the entry is gone.</summary>
    private static async Task<bool> CountDown<T>(Transaction transaction, TaskKind<T> kind, DocumentReference taskDocument, string key, StarsChange change)
        where T : class
    {
        (change.TaskDocument, change.EntryKey) = (null, null);
        // Only this entry matters: credits of other entries in the same document do not make this one retry.
        var task = await transaction.GetFieldsAsync(taskDocument, key);
        if (!task.Data.TryGetValue(key, out var value) || value is not IReadOnlyDictionary<string, object?> map) return false;
        var record = kind.Read(map);
        var left = kind.CountDown(record);
        var outcomes = left <= 0 ? await OrderOutcomes.ReadAsync(transaction, taskDocument, [key]) : null;
        transaction.Update(taskDocument, new Dictionary<string, object?> { [key] = left > 0 ? kind.ToMap(record) : FieldValue.Delete });
        if (outcomes != null) OrderOutcomes.Add(transaction, outcomes, [OrderOutcomes.Delivered(taskDocument, key)]);
        (change.TaskDocument, change.EntryKey) = (taskDocument.Id, key);
        return true;
    }
}
