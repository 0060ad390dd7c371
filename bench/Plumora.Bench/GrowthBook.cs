using Plumora.DocDb.Feed;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// A store seeded once with an order book of one size (half likes, half followers orders), and a signed-in
/// phone on it that follows the book, for the figures that grow with the book.
/// </summary>
public sealed class GrowthBook : IAsyncDisposable
{
    private BenchPhone? _phone;
    private int _pruneRound;

    private GrowthBook(BenchStore store, int orders)
    {
        Store = store;
        Orders = orders;
    }

    public BenchStore Store { get; }
    public int Orders { get; }
    public BenchPhone Phone => _phone ?? throw new InvalidOperationException("No phone has signed in.");

    public static async Task<GrowthBook> SeedAsync(string backend, string? postgres, int orders)
    {
        var store = await BenchStore.CreateAsync(backend, postgres);
        var now = DateTime.UtcNow;
        await Seed.LikesAsync(store.Database, orders / 2, 100, now);
        await Seed.FollowsAsync(store.Database, orders - orders / 2, 100, now);
        return new GrowthBook(store, orders);
    }

    /// <summary>
    /// Signs a phone in under a fresh account (its pools built, the pruning pass over the book done) with stars
    /// for its orders, in place of the phone before, which stops following the book.
    /// </summary>
    public void SignIn(string user, int stars)
    {
        _phone?.Loop.Invoke(_phone.Server.StopFollowing);
        _phone = new BenchPhone(Store.Database, user);
        Phone.Run(() => Phone.Server.BoughtStars(stars));
    }

    /// <summary>One likes order and one followers order, each placed as the app places it.</summary>
    public TimeSpan PlaceOrders()
    {
        var server = Phone.Server;
        return Measure.Time(() => Phone.Run(async () =>
        {
            Phone.Data.VideoToPromote = new VideoTikTok
            {
                Url = $"https://www.tiktok.com/@benchuser/video/{Guid.NewGuid():N}",
                CreatorId = "benchuser",
                LikesAmount = 10,
                LikesLeft = 10,
            };
            if (!await server.AddLikeTask() || !await server.AddFollowers(10)) throw new InvalidOperationException("An order was not placed.");
        }));
    }

    /// <summary>One confirmed credit: a task handed out and finished as done.</summary>
    public TimeSpan Credit()
    {
        var server = Phone.Server;
        return Measure.Time(() => Phone.Run(async () =>
        {
            var task = server.GetTask() ?? throw new InvalidOperationException("The pool ran dry.");
            await (task.TaskType == TaskType.Like ? server.LikeTaskFinish(true) : server.FollowTaskFinish(true));
        }));
    }

    /// <summary>
    /// The pruning pass over the book with <paramref name="expired"/> expired entries added to it (half likes,
    /// half followers, in task documents of their own). The feed's arrival of the new entries and of their
    /// removal are waited for outside the timing, so only the pass is measured.
    /// </summary>
    public TimeSpan Prune(int expired)
    {
        var (written, removed) = (0, 0);
        void Count(string collection, IReadOnlyList<FeedChange> changes)
        {
            foreach (var change in changes)
            {
                written += change.Fields.Keys.Count(name => name != StoreLayout.Tmp);
                removed += change.RemovedFields.Count;
            }
        }
        Phone.Server.TaskDocumentsChanged += Count;
        try
        {
            var placed = DateTime.UtcNow.AddHours(-80);
            var tag = "expired" + _pruneRound++;
            Seed.LikesAsync(Store.Database, expired / 2, 10, placed, tag).GetAwaiter().GetResult();
            Seed.FollowsAsync(Store.Database, expired - expired / 2, 10, placed, tag).GetAwaiter().GetResult();
            Phone.RunUntil(() => written >= expired);
            var pass = PruneBench.TimedPass(Phone);
            Phone.RunUntil(() => removed >= expired);
            return pass;
        }
        finally
        {
            Phone.Server.TaskDocumentsChanged -= Count;
        }
    }

    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
