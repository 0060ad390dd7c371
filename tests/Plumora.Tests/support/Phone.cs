using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Platform.Frame;
using Plumora.Screens.SignIn;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Tests.Support;

/// <summary>A signed-in copy of the app on a shared database, for driving the store as a user's actions would.</summary>
public sealed class Phone
{
    public Phone(IDocumentDatabase database, string name, string? deviceId = null, int stars = 0, ManualClock? clock = null)
    {
        App = new TestApp(database, deviceId: deviceId ?? Guid.NewGuid().ToString("N"), clock: clock).Start();
        App.RunUntil(() => App.Find<StateSwitcher>().CurrentState is AuthState);
        Await(() => App.Find<TikTokCommunicator>().LoadUser(name));
        if (stars != 0) BuyStars(stars);
    }

    public TestApp App { get; }
    public ServerCommunicator Server => App.Find<ServerCommunicator>();
    public GameData Data => App.Data;
    public UserData User => Data.UserData!;

    /// <summary>Buys a pack of this many stars; through the service with the receipt its app store signs, as the shop would.</summary>
    public void BuyStars(int stars)
    {
        string? receipt = null;
        if (App.Database.IsService())
        {
            var product = StarPacks.All.First(pack => pack.Stars == stars).ProductId;
            using var reply = App.Database.CallServiceAsync("appstore/purchase", JsonSerializer.SerializeToUtf8Bytes(new { product })).GetAwaiter().GetResult();
            receipt = reply.RootElement.GetProperty("receipt").GetString();
        }
        Await(() => Server.BoughtStars(stars, receipt));
    }

    public void Await(Func<Task> start)
    {
        var task = App.Loop.Invoke(start);
        App.RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public T Await<T>(Func<Task<T>> start)
    {
        var task = App.Loop.Invoke(start);
        App.RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public T Run<T>(Func<T> func) => App.Loop.Invoke(func);

    /// <summary>Signs in again, as a fresh start of the app would: the pools are rebuilt from a fresh read.</summary>
    public Phone Restart(string name) => new(App.Database, name, App.Environment.DeviceId);

    /// <summary>The account as stored.</summary>
    public UserData StoredUser() =>
        UserData.FromMap(App.Database.Where(StoreLayout.Users, nameof(UserData.DeviceId), App.Environment.DeviceId).Single().Data);
}
