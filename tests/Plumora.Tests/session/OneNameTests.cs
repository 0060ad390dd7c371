/*
 * Checks that spellings of a TikTok name which differ only in case or a leading "@" count as one
 * account, at sign-in and when tasks are handed out. Orders and user records are written straight
 * into the database in mixed spellings, then an app signs in or reloads and its choices are
 * compared with the stored documents. Repeated draws of tasks serve as the probe: what is never
 * drawn has been filtered out as the user's own or as already done.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Screens;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Session;

/// <summary>A TikTok name differs from another neither by case nor by an "@" in front: one name, one account.</summary>
public class OneNameTests
{
    /// <summary>
    /// Pairs each backend with three spellings, so the name matching is proved on every one of them
    /// and not only on the default. None of the three equals the stored `alice.dance`.
    /// </summary>
    public static TheoryData<string, string> Spellings()
    {
        var rows = new TheoryData<string, string>();
        foreach (var backend in TestStores.Backends)
        {
            foreach (var typed in new[] { "@Alice.Dance", "ALICE.DANCE", "Alice.dance" }) rows.Add(backend, typed);
        }
        return rows;
    }

    /// <summary>
    /// Asks for tasks one after another on the app's loop, without finishing any. A null entry
    /// means that nothing was on offer at that moment.
    /// </summary>
    private static List<TaskToDo?> Draw(TestApp app, int times) =>
        Enumerable.Range(0, times).Select(_ => app.Loop.Invoke(app.Find<Plumora.Exchange.ServerCommunicator>().GetTask)).ToList();

    [Theory]
    [MemberData(nameof(Spellings))]
    public void Signing_in_under_another_spelling_is_the_same_name_with_its_record_and_never_its_own_orders(string backend, string typed)
    {
        var database = TestStores.New(backend);
        var bob = new Phone(database, "bob", stars: 100);
        // Bob's order is at first the only one alice can receive. Once she has followed him, it
        // must not be offered again, which leaves only her own orders for the later draws.
        Assert.True(bob.Await(() => bob.Server.AddFollowers(10)));
        var alice = SignedInApp.Start(database, "alice.dance", Guid.NewGuid().ToString("N"));
        var aliceServer = alice.Find<Plumora.Exchange.ServerCommunicator>();
        var task = alice.Loop.Invoke(aliceServer.GetTask)!;
        Assert.Equal("bob", task.CreatorId);
        var follow = alice.Loop.Invoke(() => aliceServer.FollowTaskFinish(true));
        // Finishing the task is asynchronous and moves on with the app's frames, so they have to
        // run until it completes. Otherwise the record read below could lack bob.
        alice.RunUntil(() => follow.IsCompleted);
        // Her own orders, as this copy and older ones placed them.
        AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("Alice.Dance").ToMap()), (KeyAt(2), Follow("@alice.dance").ToMap()));
        AddDocument(database, StoreLayout.LikeTasks, (KeyAt(3), Like("https://www.tiktok.com/@alice.dance/video/1", "ALICE.DANCE").ToMap()));
        // The pattern compares the text exactly, so this also proves that the record was stored in
        // lower case without an "@".
        var record = Assert.Single(database.Documents(StoreLayout.UsersTasks), document => document.Data[nameof(UserActionsData.UserName)] is "alice.dance");

        // The new device id leaves the name as the only link to the first sign-in, so finding the
        // old record cannot be owed to the device.
        var again = SignedInApp.Start(database, typed, Guid.NewGuid().ToString("N"));

        // One record is bob's and one is alice's. A third would mean that the new spelling had
        // been given an account of its own.
        Assert.Equal(2, database.Documents(StoreLayout.UsersTasks).Count);
        Assert.Contains(record.Id, database.Documents(StoreLayout.UsersTasks).Select(document => document.Id));
        Assert.Equal("alice.dance", again.Data.TikTokUserName);
        Assert.Equal(["bob"], again.Data.UserActionsData!.FollowedAlready!);
        // Bob is already followed and the three other orders are alice's under various spellings,
        // so every draw has to come back empty.
        Assert.All(Draw(again, 50), Assert.Null);
    }

    [Theory]
    [InlineData("Alice.Dance", "Alice.Dance", "Alice.Dance")]
    [InlineData("Alice.Dance", "@Alice.Dance", "Alice.Dance")]
    [InlineData("@Alice.Dance", "Alice.Dance", "@Alice.Dance")]
    [InlineData("alice.dance", "ALICE.dance", "alice.dance")]
    [InlineData(null, "Carol.X", "carol.x")]
    public void A_record_an_older_copy_stored_as_typed_is_found_as_it_is_stored_and_a_new_one_is_made_canonical(string? stored, string typed, string used)
    {
        var database = TestStores.New();
        if (stored != null)
        {
            var old = new UserActionsData(stored, "older-copy");
            // Bob serves as a marker: a count of 1 at the end shows that this record was loaded
            // and not replaced by an empty one.
            old.FollowedAlready!.Add("bob");
            database.Collection(StoreLayout.UsersTasks).AddAsync(old.ToMap()).GetAwaiter().GetResult();
        }

        var app = SignedInApp.Start(database, typed, Guid.NewGuid().ToString("N"));

        var record = Assert.Single(database.Documents(StoreLayout.UsersTasks));
        Assert.Equal(used, record.Data[nameof(UserActionsData.UserName)]);
        Assert.Equal(used, app.Data.UserActionsData!.UserName);
        Assert.Equal(stored == null ? 0 : 1, app.Data.UserActionsData.FollowedAlready!.Count);
        Assert.Equal(TikTokNames.Canonical(typed), app.Data.TikTokUserName);
    }

    [Fact]
    public void Done_work_and_orders_stored_under_other_spellings_are_one_creator_and_one_video()
    {
        var database = TestStores.New();
        AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("@Bob").ToMap()), (KeyAt(2), Follow("bob").ToMap()), (KeyAt(3), Follow("Erin").ToMap()));
        AddDocument(database, StoreLayout.LikeTasks,
            (KeyAt(4), Like("https://www.tiktok.com/@Dave/video/7", "dave").ToMap()),
            (KeyAt(5), Like("https://www.tiktok.com/@dave/video/8", "dave").ToMap()));
        var maria = new Phone(database, "maria");
        maria.Run(() =>
        {
            maria.Data.UserActionsData!.FollowedAlready!.Add("erin");
            maria.Data.UserActionsData.LikedAlready!.Add("https://www.tiktok.com/@dave/video/7");
            return 0;
        });
        // The lists were changed after sign-in, so the available tasks are loaded again before
        // drawing.
        maria.Await(maria.Server.LoadAvailableTasks);

        var tasks = Draw(maria.App, 200);
        Assert.Equal(new[] { "https://www.tiktok.com/@bob" }, tasks.Where(t => t!.TaskType == TaskType.Follow).Select(t => t!.Url).Distinct());
        Assert.Equal(new[] { "https://www.tiktok.com/@dave/video/8" }, tasks.Where(t => t!.TaskType == TaskType.Like).Select(t => t!.Url).Distinct());
    }
}
