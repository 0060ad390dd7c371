/*
 * Places followers and likes orders through a test phone and checks what the store then holds: the
 * entry in the task document and the debited, perhaps flagged, account. A test signs bob in with a
 * chosen balance, awaits the server call on the phone, then reads the database directly rather
 * than the phone's memory. Seeding of task documents has to come before the phone that should know
 * them.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Store;
using Plumora.Platform.Frame;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

public class OrderTests
{
    /// <summary>
    /// xUnit builds the class anew for each test case, theory rows included, so this initializer
    /// runs again and orders from one case are not found by another.
    /// </summary>
    private readonly IDocumentDatabase _database = TestStores.New();

    /// <summary>
    /// Gathers the fields of all documents in the collection, drops the "tmp" field and fails
    /// unless exactly one entry is left, so it also proves that no second order was stored anywhere
    /// in the collection.
    /// </summary>
    private static (string Key, IReadOnlyDictionary<string, object?> Entry) OnlyOrder(IDocumentDatabase database, string collection)
    {
        var entries = database.Documents(collection).SelectMany(d => d.Data).Where(f => f.Key != StoreLayout.Tmp).ToList();
        var entry = Assert.Single(entries);
        return (entry.Key, (IReadOnlyDictionary<string, object?>)entry.Value!);
    }

    private Phone Bob(int stars) => new(_database, "bob", stars: stars);

    [Fact]
    public void A_followers_order_lands_with_the_debited_account_in_a_first_task_document_keyed_by_the_clock()
    {
        var bob = Bob(300);
        Assert.True(bob.Await(() => bob.Server.AddFollowers(100)));
        var document = Assert.Single(_database.Documents(StoreLayout.FollowTasks));
        // One field is the order, the other is "tmp", which a task document carries beside its
        // entries and which counts towards its size.
        Assert.Equal(2, document.Data.Count);
        var (key, entry) = OnlyOrder(_database, StoreLayout.FollowTasks);
        Assert.True(StoreLayout.TryReadEntryKey(key, out var placed));
        // A range, since this phone's clock is not pinned with a frame time of 0 as in the
        // same-moment test below.
        Assert.InRange(placed, Now, Now.AddMinutes(5));
        // The casts unbox, so they also demand that the counts were stored as long; a boxed int
        // would throw here.
        Assert.Equal(("bob", 100L, 100L, 0L), ((string)entry["CreatorId"]!, (long)entry["FollowersAmount"]!, (long)entry["FollowersLeft"]!, (long)entry["FollowersOnStart"]!));
        Assert.IsType<Timestamp>(entry["ServerTimeStamp"]);
        // 100 followers cost 240 stars: 300 - 240 = 60.
        Assert.Equal(60, bob.StoredUser().StarsAmount);
    }

    [Fact]
    public void A_likes_order_stores_the_prepared_video_with_the_servers_time()
    {
        var bob = Bob(100);
        bob.Run(() => bob.App.Find<Plumora.Session.TikTokCommunicator>().LoadVideoData("https://vm.tiktok.com/ZMvideo/"));
        bob.Run(() =>
        {
            // The order takes its size from the loaded video, so the amount and what is left are
            // both set before it is placed.
            bob.Data.VideoToPromote!.LikesAmount = 30;
            bob.Data.VideoToPromote.LikesLeft = 30;
            return 0;
        });
        Assert.True(bob.Await(bob.Server.AddLikeTask));
        var (_, entry) = OnlyOrder(_database, StoreLayout.LikeTasks);
        Assert.Equal(9, entry.Count);
        Assert.Equal("https://vm.tiktok.com/ZMvideo/", entry["Url"]);
        // The indexer throws on a missing key, so this shows the field is stored with null, not
        // left out.
        Assert.Null(entry["ThumbnailUrl"]);
        Assert.Equal(30L, entry["LikesLeft"]);
        Assert.IsType<Timestamp>(entry["ServerTimeStamp"]);
        Assert.Equal(40, bob.StoredUser().StarsAmount);
    }

    [Theory]
    [InlineData(15000, false)]
    [InlineData(15001, true)]
    public void A_balance_above_15000_after_the_debit_flags_the_account_and_cuts_its_orders_to_three(int balanceAfterDebit, bool flagged)
    {
        // The 240 is the price of 100 followers, so the balance after the debit is exactly the
        // row's number: 15240 leaves 15000 and no flag, 15241 leaves 15001 and a flag.
        var bob = Bob(balanceAfterDebit + 240);
        bob.Await(() => bob.Server.AddFollowers(100));
        var (_, entry) = OnlyOrder(_database, StoreLayout.FollowTasks);
        Assert.Equal(flagged, bob.StoredUser().IsCheater);
        Assert.Equal(flagged ? 3L : 100L, entry["FollowersAmount"]);
        Assert.Equal(flagged ? 3L : 100L, entry["FollowersLeft"]);
    }

    [Fact]
    public void A_flagged_account_stays_flagged_and_its_likes_orders_keep_the_ordered_amount()
    {
        var bob = Bob(20000);
        bob.Await(() => bob.Server.AddFollowers(10));
        // With the balance far below the limit, only the flag stored by the first order can cut
        // the next one.
        bob.Run(() => bob.User.StarsAmount = 100);
        bob.Run(() => bob.App.Find<Plumora.Session.TikTokCommunicator>().LoadVideoData("https://vm.tiktok.com/ZMx/"));
        bob.Run(() => bob.Data.VideoToPromote!.LikesAmount = bob.Data.VideoToPromote.LikesLeft = 100);
        bob.Await(bob.Server.AddLikeTask);
        var (_, like) = OnlyOrder(_database, StoreLayout.LikeTasks);
        // For likes the cut reaches only what is left; a flagged followers order has its amount
        // cut to 3 too.
        Assert.Equal((100L, 3L), ((long)like["LikesAmount"]!, (long)like["LikesLeft"]!));
        Assert.True(bob.StoredUser().IsCheater);
    }

    [Theory]
    [InlineData(499, 1)]
    [InlineData(500, 2)]
    public void A_task_document_takes_an_entry_only_below_500_fields(int fields, int documentsAfter)
    {
        // One entry fewer than the row's number, because "tmp" makes up the rest. At 499 the order
        // fits and fills the document to 500; at 500 it goes to a second document and the first
        // keeps its 500.
        var entries = Enumerable.Range(1, fields - 1).Select(i => (KeyAt(i), Follow("seed" + i).ToMap())).ToArray();
        var full = AddDocument(_database, StoreLayout.FollowTasks, entries);
        var bob = Bob(100);
        bob.Await(() => bob.Server.AddFollowers(10));
        Assert.Equal(documentsAfter, _database.Documents(StoreLayout.FollowTasks).Count);
        Assert.Equal(documentsAfter == 1 ? fields + 1 : fields, full.Fields().Count);
    }

    [Fact]
    public void Two_orders_placed_at_the_same_moment_into_one_task_document_both_land()
    {
        // A frame time of 0 keeps both clocks at Now, so both orders would get the same entry key.
        var alice = new Phone(_database, "alice", stars: 100, clock: new ManualClock(Now, frameTime: 0));
        Assert.True(alice.Await(() => alice.Server.AddFollowers(10)));
        // Signed in after it, bob knows the task document alice's order made.
        var bob = new Phone(_database, "bob", stars: 100, clock: new ManualClock(Now, frameTime: 0));
        Assert.True(bob.Await(() => bob.Server.AddFollowers(10)));

        var document = Assert.Single(_database.Documents(StoreLayout.FollowTasks));
        var creators = document.Data.Where(field => field.Key != StoreLayout.Tmp)
            .ToDictionary(field => field.Key, field => ((IReadOnlyDictionary<string, object?>)field.Value!)["CreatorId"]);
        // The later order moves on by one tick instead of overwriting alice's entry.
        Assert.Equal(new Dictionary<string, object?> { [Key(Now)] = "alice", [Key(Now.AddTicks(1))] = "bob" }, creators);
    }
}
