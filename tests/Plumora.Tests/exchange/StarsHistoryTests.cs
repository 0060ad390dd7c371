/*
 * Runs purchases, orders, task credits, referrals and rewards through test phones and compares
 * each stored balance with the sum of the stars in that device's history. The phones of a test
 * share one database, so one can earn from another's order. Two further tests cover credits that
 * do not go through at once: one waits for the next write, the other is taken back and must leave
 * no trace.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>Every stored balance can be explained from the stored history of its changes.</summary>
public class StarsHistoryTests
{
    public static TheoryData<string> Backends => TestStores.Backends;

    /// <summary>
    /// Selects by device id, so phones in one test need different ones. The order of the result is
    /// not relied on; callers sort it or pick a record by kind.
    /// </summary>
    private static List<StarsChange> History(IDocumentDatabase database, Phone phone) =>
        database.Where(StoreLayout.StarsHistory, nameof(StarsChange.DeviceId), phone.App.Environment.DeviceId)
            .Select(document => StarsChange.FromMap(document.Data)).ToList();

    [Theory]
    [MemberData(nameof(Backends))]
    public void Purchases_orders_credits_and_referrals_add_up_to_the_stored_balances(string backend)
    {
        var database = TestStores.New(backend);
        // The device id matters: its first four characters and "ali" make the code "ali-a333" that
        // bob uses below. The 300 starting stars show up in the history as a purchase.
        var alice = new Phone(database, "alice", "a3330000000000000000000000000000", stars: 300);
        Assert.True(alice.Await(() => alice.Server.AddFollowers(100)));
        var bob = new Phone(database, "bob");
        // Bob fetches his task only after alice's order is stored, and finishing it then credits
        // him for following her.
        bob.Run(bob.Server.GetTask);
        bob.Await(() => bob.Server.FollowTaskFinish(true));
        bob.Await(() => bob.Server.UseReferralCode("ali-a333"));
        bob.Await(() => bob.Server.RewardHasBeenLooked(3));

        var aliceHistory = History(database, alice);
        var bobHistory = History(database, bob);
        // Alice: 300 - 240 + 20 = 80. Bob: 2 + 20 + 3 = 25.
        Assert.Equal(alice.StoredUser().StarsAmount, aliceHistory.Sum(change => change.Stars));
        Assert.Equal(bob.StoredUser().StarsAmount, bobHistory.Sum(change => change.Stars));
        // Sorted by kind and then stars, because the arrays are compared position by position.
        Assert.Equal(
            new[] { (StarsChange.FollowersOrder, -240), (StarsChange.Purchase, 300), (StarsChange.ReferralBonus, 20) },
            aliceHistory.Select(change => (change.Kind!, change.Stars)).Order());
        Assert.Equal(
            new[] { (StarsChange.Follow, 2), (StarsChange.ReferralUsed, 20), (StarsChange.Reward, 3) },
            bobHistory.Select(change => (change.Kind!, change.Stars)).Order());

        var order = aliceHistory.Single(change => change.Kind == StarsChange.FollowersOrder);
        var entryKey = database.Documents(StoreLayout.FollowTasks).Single().Data.Keys.Single(key => key != StoreLayout.Tmp);
        // The record keeps the order as it was placed, with 100 left, although bob's follow has
        // been credited since.
        Assert.Equal((StoreLayout.FollowTasks, entryKey, 100, 100), (order.Collection, order.EntryKey, order.Amount, order.Left));
        var credit = bobHistory.Single(change => change.Kind == StarsChange.Follow);
        Assert.Equal((StoreLayout.FollowTasks, entryKey, "bob", "alice"), (credit.Collection, credit.EntryKey, credit.UserName, credit.Item));
    }

    [Fact]
    public void A_credit_whose_entry_is_gone_reaches_the_history_and_the_done_list_with_the_next_write_naming_no_entry()
    {
        var database = TestStores.New();
        // One like left, so only the first of the two phones to finish can still find the entry.
        AddDocument(database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "carol", left: 1).ToMap()));
        var alice = new Phone(database, "alice");
        var bob = new Phone(database, "bob");
        // Both phones must hold the task before either finishes it, or bob would have nothing to
        // finish.
        alice.Run(alice.Server.GetTask);
        bob.Run(bob.Server.GetTask);
        alice.Await(() => alice.Server.LikeTaskFinish(true));
        bob.Await(() => bob.Server.LikeTaskFinish(true));
        // Alice took the last like, so bob's credit is not written yet; it waits on his phone.
        Assert.Empty(History(database, bob));

        bob.Await(() => bob.Server.RewardHasBeenLooked(3));

        var history = History(database, bob);
        // The reward's write carries the waiting like: 1 + 3 = 4.
        Assert.Equal(4, bob.StoredUser().StarsAmount);
        Assert.Equal(4, history.Sum(change => change.Stars));
        Assert.Null(history.Single(change => change.Kind == StarsChange.Like).EntryKey);
        var listed = database.Where(StoreLayout.UsersTasks, nameof(UserActionsData.UserName), "bob").Single().Data[nameof(UserActionsData.LikedAlready)];
        Assert.Equal(new object[] { "https://vm.tiktok.com/a/" }, (IEnumerable<object?>)listed!);
        // Alice's credit met the entry and names it, unlike bob's.
        Assert.Equal(KeyAt(1), History(database, alice).Single().EntryKey);
    }

    [Fact]
    public void A_credit_taken_back_after_a_failed_write_leaves_no_record_for_a_later_write_to_carry()
    {
        // The outage is made by url, so the test needs the url itself and opens the store from it.
        var url = TestStores.NewSqliteUrl();
        var database = TestStores.Open(url);
        AddDocument(database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "carol").ToMap()));
        var bob = new Phone(database, "bob");
        bob.Run(bob.Server.GetTask);
        // The task is fetched before the outage, so what fails is the credit's write. The store
        // works again when the block ends, in time for the reward.
        using (new StoreOutage(url))
        {
            Assert.ThrowsAny<Exception>(() => bob.Await(() => bob.Server.LikeTaskFinish(true)));
        }

        bob.Await(() => bob.Server.RewardHasBeenLooked(3));

        // A like still held on the phone would make this 4 and add a second record.
        Assert.Equal(3, bob.StoredUser().StarsAmount);
        Assert.Equal(new[] { (StarsChange.Reward, 3) }, History(database, bob).Select(change => (change.Kind!, change.Stars)));
    }
}
