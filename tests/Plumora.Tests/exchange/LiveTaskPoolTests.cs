/*
 * Checks that a signed-in phone's task pool follows changes made to the store by other phones or
 * by direct writes. A test changes the store, runs the phone's frames until some sign shows the
 * change has arrived, and then looks at what GetTask offers. Drawing also replaces the task on the
 * card, the one a later finish call credits. Tests that finish a task therefore wait on an event
 * or on IsHandedOutOpen, while the others wait by drawing. Each test runs on each of the backends.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>Two phones on one store: the pools of the one that runs follow what the other does.</summary>
public class LiveTaskPoolTests
{
    /// <summary>
    /// Samples the pool by drawing repeatedly and leaves out draws that gave nothing. A missing
    /// name is strong evidence, not proof, so the number of draws should stay well above the number
    /// of creators in the pool. It changes the task on the card, so do not call it between a draw
    /// and its finish.
    /// </summary>
    private static HashSet<string> Creators(Phone phone, int draws = 120) =>
        Enumerable.Range(0, draws).Select(_ => phone.Run(phone.Server.GetTask)).Where(task => task != null).Select(task => task!.CreatorId!).ToHashSet();

    /// <summary>Runs the phone until an order of the creator is offered: everything committed before it has been taken in.</summary>
    private static void RunUntilOffered(Phone phone, string creator) => phone.App.RunUntil(() => Creators(phone, 40).Contains(creator));

    /// <summary>
    /// Single makes this throw unless there is exactly one follow document, so it also shows that
    /// maria's order went into the existing one.
    /// </summary>
    private static DocumentReference FollowDocument(IDocumentDatabase database) =>
        database.Documents(StoreLayout.FollowTasks).Single().Reference;

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void An_order_placed_on_another_phone_joins_the_pool_and_own_done_and_repeated_creators_do_not(string backend)
    {
        var database = TestStores.New(backend);
        AddDocument(database, StoreLayout.FollowTasks);
        var bob = new Phone(database, "bob");
        bob.Run(() =>
        {
            // Marks erin as already followed on the phone, so her order further down must be
            // passed over.
            bob.Data.UserActionsData!.FollowedAlready!.Add("erin");
            return 0;
        });
        Assert.Null(bob.Run(bob.Server.GetTask));
        var joined = 0;
        bob.Run(() =>
        {
            // Counts events and not orders, which lets the test tell a batch that adds nothing to
            // the pool from one that does.
            bob.Server.TasksArrived += () => joined++;
            return 0;
        });

        var maria = new Phone(database, "maria", stars: 1000);
        Assert.True(maria.Await(() => maria.Server.AddFollowers(10)));
        RunUntilOffered(bob, "maria");
        Assert.Equal(1, joined);

        var document = FollowDocument(database);
        // None of these may join: erin is done, bob is the user himself, maria is already in the
        // pool, nobody has 0 left, and the last entry has a text for its count.
        document.UpdateAsync(new Dictionary<string, object?>
        {
            [KeyAt(1)] = Follow("erin").ToMap(),
            [KeyAt(2)] = Follow("bob").ToMap(),
            [KeyAt(3)] = Follow("maria").ToMap(),
            [KeyAt(4)] = Follow("nobody", left: 0).ToMap(),
            [KeyAt(5)] = new Dictionary<string, object?> { [nameof(FollowTask.FollowersLeft)] = "not a number" },
        }).GetAwaiter().GetResult();
        // Written after the batch, so once zed is offered the batch has been handled too, and the
        // missing names below mean they were rejected and not merely late.
        document.UpdateAsync(new Dictionary<string, object?> { [KeyAt(6)] = Follow("zed").ToMap() }).GetAwaiter().GetResult();
        RunUntilOffered(bob, "zed");

        Assert.Equal(new HashSet<string> { "maria", "zed" }, Creators(bob));
        // Of this batch only zed joined: maria's second order waits behind her first, as at sign-in.
        Assert.Equal(2, joined);
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void A_count_that_changes_keeps_the_entry_and_a_later_sign_in_rebuilds_from_what_is_current(string backend)
    {
        var database = TestStores.New(backend);
        AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("maria", left: 2).ToMap()), (KeyAt(2), Follow("dave").ToMap()));
        var bob = new Phone(database, "bob");
        var carol = new Phone(database, "carol");

        Assert.Equal("maria", DrawUntil(carol, "maria").CreatorId);
        // Takes maria's count from 2 to 1, so her entry changes but must stay in bob's pool.
        carol.Await(() => carol.Server.FollowTaskFinish(true));
        FollowDocument(database).UpdateAsync(new Dictionary<string, object?> { [KeyAt(2)] = FieldValue.Delete }).GetAwaiter().GetResult();
        // Dave's removal was written after the lower count, so his absence shows that both changes
        // have come in.
        bob.App.RunUntil(() => !Creators(bob, 40).Contains("dave"));

        Assert.Equal(new HashSet<string> { "maria" }, Creators(bob));
        // Signing in again under another name filters what the pool keeps now, without reading it again.
        bob.Await(() => bob.App.Find<Plumora.Session.TikTokCommunicator>().LoadUser("maria"));
        // Maria's own order is the only one left and is not offered to her.
        Assert.Empty(Creators(bob));
        bob.Await(() => bob.App.Find<Plumora.Session.TikTokCommunicator>().LoadUser("bob"));
        // The order hidden from maria is back for bob, so the filter must not have removed it from
        // what the pool keeps.
        Assert.Equal(new HashSet<string> { "maria" }, Creators(bob));
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void Counts_that_stay_above_0_change_no_offer_and_a_pro_flag_set_from_outside_does(string backend)
    {
        var database = TestStores.New(backend);
        var document = AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("maria", left: 5).ToMap()), (KeyAt(2), Follow("dave").ToMap()));
        var bob = new Phone(database, "bob");
        var proArrived = false;
        bob.Run(() =>
        {
            // Watches for the later of the two writes without drawing, which would take maria's
            // order off the card. The |= keeps the flag set when further changes arrive.
            bob.Server.TaskDocumentsChanged += (_, changes) => proArrived |= changes.Any(change => change.Fields.ContainsKey(KeyAt(2)));
            return 0;
        });
        Assert.Equal("maria", DrawUntil(bob, "maria").CreatorId);

        document.UpdateAsync(new Dictionary<string, object?> { [KeyAt(1)] = Follow("maria", left: 4).ToMap() }).GetAwaiter().GetResult();
        document.UpdateAsync(new Dictionary<string, object?> { [KeyAt(2)] = Follow("dave", isPro: true).ToMap() }).GetAwaiter().GetResult();
        bob.App.RunUntil(() => proArrived);

        // The card's order is still open and counts down from what the store holds.
        Assert.True(bob.Server.IsHandedOutOpen(TaskType.Follow));
        bob.Await(() => bob.Server.FollowTaskFinish(true));
        // The write from outside took 5 to 4 and the credit makes it 3; counting down from the 5
        // bob drew would have stored 4.
        Assert.Equal(3L, ((IReadOnlyDictionary<string, object?>)document.Fields()[KeyAt(1)]!)[nameof(FollowTask.FollowersLeft)]);
        // Maria is now among those bob has followed, so dave alone is left.
        Assert.Equal(new HashSet<string> { "dave" }, Creators(bob));
    }

    /// <summary>
    /// Pairs each backend with each way of leaving. The texts are also the case labels of the test
    /// below, where an unmatched one would fall to the default and delete the document.
    /// </summary>
    public static TheoryData<string, string> Leavings()
    {
        var data = new TheoryData<string, string>();
        foreach (var backend in TestStores.Backends)
        {
            foreach (var how in new[] { "delivered on another phone", "count written as 0", "document deleted" }) data.Add(backend, how);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Leavings))]
    public void An_entry_that_leaves_while_on_the_card_leaves_the_pool_and_its_credit_still_counts(string backend, string how)
    {
        var database = TestStores.New(backend);
        // With one follower left, a single delivery by carol is enough to remove the entry.
        var document = AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("maria", left: 1).ToMap()));
        var bob = new Phone(database, "bob");
        var carol = new Phone(database, "carol");
        Assert.Equal("maria", bob.Run(bob.Server.GetTask)!.CreatorId);
        var stars = bob.User.StarsAmount;

        switch (how)
        {
            case "delivered on another phone":
                Assert.Equal("maria", carol.Run(carol.Server.GetTask)!.CreatorId);
                carol.Await(() => carol.Server.FollowTaskFinish(true));
                break;
            case "count written as 0":
                document.UpdateAsync(new Dictionary<string, object?> { [KeyAt(1)] = Follow("maria", left: 0).ToMap() }).GetAwaiter().GetResult();
                break;
            default:
                document.DeleteAsync().GetAwaiter().GetResult();
                break;
        }
        // Waits on the card's state, which turns when the entry is gone from bob's pool, whichever
        // way it left.
        bob.App.RunUntil(() => !bob.Server.IsHandedOutOpen(TaskType.Follow));

        // A draw that finds nothing does not clear the card: the finish call that follows still
        // credits maria's order.
        Assert.Null(bob.Run(bob.Server.GetTask));
        bob.Await(() => bob.Server.FollowTaskFinish(true));
        // The reward is paid although the entry is gone, and maria is recorded as followed so that
        // she is not offered again.
        Assert.Equal(stars + StarAmounts.STARS_PER_FOLLOW_TASK, bob.User.StarsAmount);
        Assert.Contains("maria", bob.Data.UserActionsData!.FollowedAlready!);
        Assert.Null(bob.Run(bob.Server.GetTask));
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void After_sign_out_nothing_reaches_the_pool_and_the_next_sign_in_reads_the_store_afresh(string backend)
    {
        var database = TestStores.New(backend);
        var document = AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("maria").ToMap()));
        var bob = new Phone(database, "bob");
        var session = bob.App.Find<Plumora.Session.TikTokCommunicator>();

        bob.Await(session.SignOut);
        document.UpdateAsync(new Dictionary<string, object?> { [KeyAt(2)] = Follow("zed").ToMap() }).GetAwaiter().GetResult();
        // Nothing is expected to arrive, so there is no event to wait for. The frames and the wait
        // of up to half a second give a late change the chance to show itself.
        bob.App.Frames(30);
        bob.App.Loop.WaitForWork(TimeSpan.FromMilliseconds(500));
        bob.App.Frames(30);
        // Even maria, who was in the pool before, must be gone after signing out.
        Assert.Empty(Creators(bob));

        bob.Await(() => session.LoadUser("bob"));
        // Zed was written while bob was signed out, so seeing him proves a new read of the store.
        Assert.Equal(new HashSet<string> { "maria", "zed" }, Creators(bob));
    }

    /// <summary>
    /// Leaves the wanted creator's task on the card, ready for a finish call. Draws that give
    /// nothing are skipped, and 200 tries without success throw, so a missing order fails the test
    /// instead of hanging it.
    /// </summary>
    private static TaskToDo DrawUntil(Phone phone, string creator)
    {
        for (var i = 0; i < 200; i++)
        {
            if (phone.Run(phone.Server.GetTask) is { } task && task.CreatorId == creator) return task;
        }
        throw new InvalidOperationException($"{creator} was never drawn");
    }
}
