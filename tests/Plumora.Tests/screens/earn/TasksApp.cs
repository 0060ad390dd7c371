/*
 * Test driver for the earn screen: seeds task collections, starts the app as a signed-in user, and
 * offers shortcuts to read the screen and confirm a task. Seed the database first, then construct:
 * the constructor returns with the earn screen open and its opening frames already run. Confirm
 * plays a whole task round by tapping the action, leaving and returning, then waiting for a hint
 * in the log. The Stored methods read the database itself, so a test can compare it with what the
 * screen shows.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Earn;

/// <summary>A user signed in on a store seeded with other users' orders, looking at the earn screen.</summary>
internal sealed class TasksApp
{
    public const string UserName = "bob";

    /// <summary>
    /// Base time for the keys of seeded orders, five minutes before the time a new manual clock
    /// starts at.
    /// </summary>
    private static readonly DateTime Placed = new ManualClock().UtcNow.AddMinutes(-5);
    /// <summary>
    /// Shared by all instances and raised with Interlocked, so tests running in parallel still get
    /// different ticks.
    /// </summary>
    private static int _nextKey;

    /// <param name="deviceId">The device the database speaks for, when it is the service's.</param>
    public TasksApp(IDocumentDatabase database, AdNetworkSettings? adNetworks = null, string userName = UserName, string? deviceId = null)
    {
        Database = database;
        Preferences.SetString("version0000004", "{\"TikTokUserName\":\"" + userName + "\"}");
        App = new TestApp(database, Preferences, deviceId: deviceId, adNetworks: adNetworks).Start();
        App.RunUntil(() => App.Find<StateSwitcher>().CurrentState is FollowersState);
        App.Frames(30);
        App.Tap(ElementNames.EarnTab);
        App.Frames(40);
    }

    public TestApp App { get; }
    public IDocumentDatabase Database { get; }
    public MemoryPreferences Preferences { get; } = new();

    public string Creator => App.Element<Text>(ElementNames.TaskCreator).Content;
    public string Caption => App.Element<Text>(ElementNames.Label(ElementNames.TaskAction)).Content;
    public string Stars => App.Element<Text>(ElementNames.EarnStars).Content;
    public bool Loading => App.Element<UiElement>(ElementNames.Loading(ElementNames.EarnScreen)).ActiveSelf;
    public IEnumerable<string> Lines => App.Log.Lines;
    public int Count(string line) => App.Log.Lines.Count(l => l == line);

    /// <summary>
    /// Focus must be lost before it is regained: the return is what confirms a tapped task.
    /// </summary>
    public void ComeBack()
    {
        App.Loop.SetFocus(false);
        App.Loop.SetFocus(true);
    }

    /// <summary>A second of frames with time for database work in between, for checks that nothing happened.</summary>
    public void Settle()
    {
        for (var i = 0; i < 60; i++)
        {
            App.Frames();
            App.Loop.WaitForWork(TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>
    /// Waits for one more occurrence of the hint than before the tap, so a second call is not
    /// satisfied by the Success line of the first.
    /// </summary>
    public void Confirm(string hint = "Success")
    {
        var before = Count(hint);
        App.Tap(ElementNames.TaskAction);
        ComeBack();
        App.RunUntil(() => Count(hint) > before);
        App.Frames(40);
    }

    /// <summary>
    /// Orders start undelivered, with the amount left equal to the amount ordered, and come from
    /// another device. Give each creator one order if StoredOrders is used later, since it is keyed
    /// by creator and throws on a duplicate.
    /// </summary>
    public static void SeedLikes(IDocumentDatabase database, params (string Creator, string Url, int Left)[] orders) =>
        Seed(database, StoreLayout.LikeTasks, new VideoTikTok().ToMap(), orders.Select(o => new VideoTikTok
        {
            Url = o.Url,
            CreatorId = o.Creator,
            DeviceId = "other-device",
            LikesAmount = o.Left,
            LikesLeft = o.Left,
            ServerTimeStamp = TimeStampValue.ServerMarker,
        }.ToMap()));

    public static void SeedFollows(IDocumentDatabase database, params (string Creator, int Left)[] orders) =>
        Seed(database, StoreLayout.FollowTasks, new FollowTask().ToMap(),
            orders.Select(o => new FollowTask(o.Creator, "other-device", 0, o.Left, o.Left, false).ToMap()));

    /// <summary>The order entries of a task collection, by creator, as stored.</summary>
    public static Dictionary<string, IReadOnlyDictionary<string, object?>> StoredOrders(IDocumentDatabase database, string collection) =>
        database.Documents(collection)
            .SelectMany(d => d.Data.Where(f => f.Key != StoreLayout.Tmp))
            .Select(f => (IReadOnlyDictionary<string, object?>)f.Value!)
            .ToDictionary(o => (string)o["CreatorId"]!);

    /// <summary>
    /// Requires exactly one user document; a store with none or several fails the assertion.
    /// </summary>
    public static long StoredStars(IDocumentDatabase database) =>
        (long)Assert.Single(database.Documents(StoreLayout.Users)).Data["StarsAmount"]!;

    /// <summary>
    /// Writes one document holding the Tmp entry and one entry per order, the layout StoredOrders
    /// reads back by leaving Tmp out. Each order's key comes from a time one tick or more after the
    /// previous one's, so entries don't overwrite each other.
    /// </summary>
    private static void Seed(IDocumentDatabase database, string collection, Dictionary<string, object?> tmp, IEnumerable<Dictionary<string, object?>> orders)
    {
        var document = new Dictionary<string, object?> { [StoreLayout.Tmp] = tmp };
        foreach (var order in orders)
            document[StoreLayout.EntryKey(Placed.AddTicks(Interlocked.Increment(ref _nextKey)))] = order;
        database.Collection(collection).AddAsync(document).GetAwaiter().GetResult();
    }
}
