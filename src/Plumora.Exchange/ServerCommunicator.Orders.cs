using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Exchange;

public sealed partial class ServerCommunicator
{
    /// <summary>Places the order prepared in <c>VideoToPromote</c> and takes its price off the balance with it.</summary>
    public async Task<bool> AddLikeTask()
    {
        var data = Data;
        var video = data.VideoToPromote!;
        var bound = StartAction();
        var change = _account.NewChange(StarsChange.LikesOrder, -checked((int)StarAmounts.LikesPrice(video.LikesAmount)), video.Url);
        var taskDocument = await FindDocument(_likesCollection, bound);
        video.ServerTimeStamp = TimeStampValue.ServerMarker;
        var placed = _phone.UtcNow;
        return Placed(change, _likesFeed.Documents, await _account.Apply(change,
            alsoApply: () =>
            {
                if (FlagCheater(data.UserData!)) video.LikesLeft = OrderLimits.CHEATER_ORDER_SIZE;
                (change.Collection, change.Amount, change.Left) = (StoreLayout.LikeTasks, video.LikesAmount, video.LikesLeft);
            },
            stage: transaction => PlaceOrder(transaction, taskDocument, placed, video.ToMap(), change), bound: bound));
    }

    /// <summary>Places a followers order for the signed-in user and takes its price off the balance with it.</summary>
    public async Task<bool> AddFollowers(int amount)
    {
        var data = Data;
        var bound = StartAction();
        var change = _account.NewChange(StarsChange.FollowersOrder, -StarAmounts.FollowersPrice(amount), data.TikTokUserName);
        var taskDocument = await FindDocument(_followsCollection, bound);
        var placed = _phone.UtcNow;
        return Placed(change, _followsFeed.Documents, await _account.Apply(change,
            alsoApply: () =>
            {
                // The price stays that of the amount ordered.
                if (FlagCheater(data.UserData!)) amount = OrderLimits.CHEATER_ORDER_SIZE;
                (change.Collection, change.Amount, change.Left) = (StoreLayout.FollowTasks, amount, amount);
            },
            stage: transaction => PlaceOrder(transaction, taskDocument, placed,
                new FollowTask(data.TikTokUserName, DeviceId, 0, amount, amount, data.UserData!.IsPro).ToMap(), change), bound: bound));
    }

    private bool Placed(StarsChange change, TaskDocumentFields? documents, bool placed)
    {
        if (!placed) return false;
        // The next order may come before the feed brings this one.
        if (change is { TaskDocument: { } document, EntryKey: { } key }) documents?.Added(document, key);
        OrderPlaced?.Invoke();
        return true;
    }

    /// <summary>Flags an account whose balance, the price taken off, is above the limit; a flag is never cleared.</summary>
    private static bool FlagCheater(UserData user)
    {
        if (user.StarsAmount > OrderLimits.CHEATER_BALANCE) user.IsCheater = true;
        return user.IsCheater;
    }

    /// <summary>Stages the order entry beside the account; declines when the task document is gone meanwhile.</summary>
    private static async Task<bool> PlaceOrder(Transaction transaction, DocumentReference taskDocument, DateTime placed,
        Dictionary<string, object?> order, StarsChange change)
    {
        (change.TaskDocument, change.EntryKey) = (null, null);
        var key = StoreLayout.EntryKey(placed);
        var document = await transaction.GetFieldsAsync(taskDocument, key);
        if (!document.Exists) return false;
        if (document.Data.ContainsKey(key))
        {
            // Another order placed at the same moment has this key here: take the first free moment after it.
            var tick = 1;
            while ((await transaction.GetFieldsAsync(taskDocument, key = StoreLayout.EntryKey(placed.AddTicks(tick)))).Data.ContainsKey(key)) tick++;
        }
        transaction.Update(taskDocument, new Dictionary<string, object?> { [key] = order });
        (change.TaskDocument, change.EntryKey) = (taskDocument.Id, key);
        return true;
    }
}
