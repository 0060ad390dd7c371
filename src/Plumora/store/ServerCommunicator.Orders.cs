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
        FlagCheater(data.UserData!);
        if (data.UserData!.IsCheater) video.LikesLeft = CHEATER_ORDER_SIZE;
        var taskDocument = await FindDocument(_likesCollection);
        video.ServerTimeStamp = TimeStampValue.ServerMarker;
        return await PlaceOrder(taskDocument, video.ToMap());
    }

    public async Task<bool> AddFollowers(int amount)
    {
        var data = GameData.Get();
        FlagCheater(data.UserData!);
        if (data.UserData!.IsCheater) amount = CHEATER_ORDER_SIZE;
        var taskDocument = await FindDocument(_followsCollection);
        var order = new FollowTask(data.TikTokUserName, DeviceId, 0, amount, amount, data.UserData.IsPro);
        return await PlaceOrder(taskDocument, order.ToMap());
    }

    private static void FlagCheater(UserData user)
    {
        if (user.StarsAmount > CHEATER_BALANCE) user.IsCheater = true;
    }

    /// <summary>The order entry and the account in one write; false when the task document is gone meanwhile.</summary>
    private Task<bool> PlaceOrder(DocumentReference taskDocument, Dictionary<string, object?> order)
    {
        var key = StoreLayout.EntryKey(AppEnvironment.Current.Clock.UtcNow);
        return WriteUserAsync(async transaction =>
        {
            var document = await transaction.GetAsync(taskDocument);
            if (!document.Exists) return false;
            transaction.Update(taskDocument, new Dictionary<string, object?> { [key] = order });
            return true;
        });
    }
}
