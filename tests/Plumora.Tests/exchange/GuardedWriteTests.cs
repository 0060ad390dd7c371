/*
 * Runs two phones, or two calls of one phone, against the same documents and checks that no change
 * overwrites another. Each test runs once for each name in TestStores.Backends, with its own
 * store. Some tests truly overlap two writes; others let one phone change an account while its
 * owner still holds an older copy, then make the owner write. The sums at the end show whether
 * both changes were kept.
 */
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>Several copies of the app writing the same documents at the same moment lose nothing.</summary>
public class GuardedWriteTests
{
    public static TheoryData<string> Backends => TestStores.Backends;

    [Theory]
    [MemberData(nameof(Backends))]
    public void Two_copies_crediting_the_same_entry_at_once_count_it_down_by_two(string backend)
    {
        var database = TestStores.New(backend);
        var document = AddDocument(database, StoreLayout.FollowTasks, (KeyAt(1), Follow("carol", left: 2).ToMap()));
        var alice = new Phone(database, "alice");
        var bob = new Phone(database, "bob");
        // Both phones draw before either finishes, so both hold the same entry with 2 followers
        // left.
        alice.Run(alice.Server.GetTask);
        bob.Run(bob.Server.GetTask);

        // Run starts each credit without waiting, so both are under way together; awaiting the
        // first would put them in sequence and test nothing.
        var first = alice.Run(() => alice.Server.FollowTaskFinish(true));
        var second = bob.Run(() => bob.Server.FollowTaskFinish(true));
        // Both phones need their frames run for their work to go on, so they take turns. The limit
        // of 3000 rounds ends the loop if a credit hangs.
        for (var i = 0; i < 3000 && !(first.IsCompleted && second.IsCompleted); i++)
        {
            alice.App.Frames();
            bob.App.Frames();
            Thread.Sleep(1);
        }
        // Rethrows a failure of the credit itself, which the loop does not notice.
        first.GetAwaiter().GetResult();
        second.GetAwaiter().GetResult();

        // Two deliveries take the count from 2 to 0 and the entry is removed; a lost one would
        // leave it at 1.
        Assert.False(document.Fields().ContainsKey(KeyAt(1)));
        Assert.Equal(2, alice.StoredUser().StarsAmount);
        Assert.Equal(2, bob.StoredUser().StarsAmount);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_referral_bonus_survives_the_owners_next_whole_account_write(string backend)
    {
        var database = TestStores.New(backend);
        var alice = new Phone(database, "alice", "a1110000000000000000000000000000", stars: 100);
        var bob = new Phone(database, "bob");

        bob.Await(() => bob.Server.UseReferralCode("ali-a111"));
        alice.Await(() => alice.Server.BoughtStars(500));

        var stored = alice.StoredUser();
        // 100 at the start, 20 from bob's use of the code and 500 bought. Writing alice's local
        // balance as it stood would give 600 and drop the bonus.
        Assert.Equal(620, stored.StarsAmount);
        Assert.True(stored.NewReferral);
        Assert.Equal(620, alice.User.StarsAmount);
        Assert.Equal(20, bob.StoredUser().StarsAmount);
        Assert.Equal("ali-a111", bob.StoredUser().UsedReferralCode);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void An_order_of_one_copy_and_a_bonus_from_another_both_land(string backend)
    {
        var database = TestStores.New(backend);
        var alice = new Phone(database, "alice", "a2220000000000000000000000000000", stars: 300);
        var bob = new Phone(database, "bob");
        bob.Await(() => bob.Server.UseReferralCode("ali-a222"));

        Assert.True(alice.Await(() => alice.Server.AddFollowers(100)));

        // The bonus lifts 300 to 320 and the order costs 240, which leaves 80; without the bonus
        // it would be 60.
        Assert.Equal(80, alice.StoredUser().StarsAmount);
        Assert.Equal(80, alice.User.StarsAmount);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void Two_balance_changes_of_one_copy_under_way_at_once_both_land(string backend)
    {
        var database = TestStores.New(backend);
        var alice = new Phone(database, "alice");

        // The purchase waits for the reward's write; what the purchase added meanwhile must still count as new.
        alice.Await(() => Task.WhenAll(alice.Server.RewardHasBeenLooked(3), alice.Server.BoughtStars(500)));

        Assert.Equal(503, alice.StoredUser().StarsAmount);
        Assert.Equal(503, alice.User.StarsAmount);
    }
}
