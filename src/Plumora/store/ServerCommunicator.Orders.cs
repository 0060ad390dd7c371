/*
 * Places an order for likes or followers: the price is noted as a history change, the order entry
 * is built, and PlaceOrder writes entry and account in one transaction. The screen must have taken
 * the price off the local balance beforehand, because NoteScreenChange works out the stars from
 * the part of the balance that earlier changes do not explain. A false result means the chosen
 * task document no longer existed, so no entry was added.
 */
using Plumora.Platform;
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

public sealed partial class ServerCommunicator
{
    private const int CHEATER_BALANCE = 15000;
    private const int CHEATER_ORDER_SIZE = 3;

    public async Task<bool> AddLikeTask()
    {
        var data = GameData.Get();
        var video = data.VideoToPromote!;
        var change = NoteScreenChange(StarsChange.LikesOrder, video.Url);
        FlagCheater(data.UserData!);
        if (data.UserData!.IsCheater) video.LikesLeft = CHEATER_ORDER_SIZE;
        (change.Collection, change.Amount, change.Left) = (StoreLayout.LikeTasks, video.LikesAmount, video.LikesLeft);
        var taskDocument = await FindDocument(_likesCollection);
        video.ServerTimeStamp = TimeStampValue.ServerMarker;
        return await PlaceOrder(taskDocument, video.ToMap(), change);
    }

    public async Task<bool> AddFollowers(int amount)
    {
        var data = GameData.Get();
        var change = NoteScreenChange(StarsChange.FollowersOrder, data.TikTokUserName);
        FlagCheater(data.UserData!);
        // Replaces the amount itself, so Amount and Left both become 3; a like order keeps its
        // LikesAmount and lowers only LikesLeft.
        if (data.UserData!.IsCheater) amount = CHEATER_ORDER_SIZE;
        (change.Collection, change.Amount, change.Left) = (StoreLayout.FollowTasks, amount, amount);
        var taskDocument = await FindDocument(_followsCollection);
        var order = new FollowTask(data.TikTokUserName, DeviceId, 0, amount, amount, data.UserData.IsPro);
        return await PlaceOrder(taskDocument, order.ToMap(), change);
    }

    private static void FlagCheater(UserData user)
    {
        // Sees the balance after the price was taken: 15000 passes, 15001 sets the flag, and a
        // lower balance later does not clear it here.
        if (user.StarsAmount > CHEATER_BALANCE) user.IsCheater = true;
    }

    /// <summary>The order entry and the account in one write; false when the task document is gone meanwhile.</summary>
    private Task<bool> PlaceOrder(DocumentReference taskDocument, Dictionary<string, object?> order, StarsChange change)
    {
        // Read once outside the callback, so a retry searches from the same moment; with that key
        // and the next tick's taken, the entry lands at placed plus 2 ticks.
        var placed = AppEnvironment.Current.Clock.UtcNow;
        return WriteUserAsync(async transaction =>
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
        });
    }
}
