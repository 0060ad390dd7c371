/*
 * Checks that a credit is stored exactly once when the phone stops waiting before the service can
 * commit. A write lock on the service's SQLite file blocks the commit until bob's call fails; the
 * lock is then released, the store is checked for a late write, and the same credit is tried
 * again.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>A credit whose commit the service cannot finish in time: the phone gives up, and the store stays exact.</summary>
public sealed class ServiceCommitInDoubtTests
{
    /// <summary>
    /// Given to bob alone, so that he gives up quickly while the lock is held; alice's phone keeps
    /// the default limits.
    /// </summary>
    private static readonly StoreTimeouts Impatient = new()
    {
        CallBound = TimeSpan.FromSeconds(3),
        ServiceCallTimeout = TimeSpan.FromSeconds(1),
    };

    [Fact]
    public async Task A_credit_the_phone_gave_up_on_never_lands_later_and_the_next_try_counts_it_once()
    {
        await using var service = await ServicePhones.StartAsync();
        var alice = service.Phone("alice");
        alice.BuyStars(100);
        Assert.True(alice.Await(() => alice.Server.AddFollowers(5)));
        var bob = service.Phone("bob", Impatient);
        Assert.Equal("alice", bob.Run(bob.Server.GetTask)!.CreatorId);

        using (new SqliteWriteLock(service.BackendUrl))
        {
            Assert.ThrowsAny<Exception>(() => bob.Await(() => bob.Server.FollowTaskFinish(true)));
        }
        // What the service still held for bob when he gave up would commit now, with his balance taken back.
        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.Empty(service.Backend.Where(StoreLayout.StarsHistory, nameof(StarsChange.DeviceId), bob.User.DeviceId!));
        Assert.Equal(0, bob.User.StarsAmount);

        // No new GetTask is needed: the failed attempt left bob with the order still in hand.
        bob.Await(() => bob.Server.FollowTaskFinish(true));

        var history = service.Backend.Where(StoreLayout.StarsHistory, nameof(StarsChange.DeviceId), bob.User.DeviceId!);
        // A missing or non-integer value becomes -1 and fails the comparison.
        Assert.Equal(StarAmounts.STARS_PER_FOLLOW_TASK, Assert.Single(history).Data[nameof(StarsChange.Stars)] is long stars ? (int)stars : -1);
        Assert.Equal(StarAmounts.STARS_PER_FOLLOW_TASK, bob.StoredUser().StarsAmount);
        Assert.Equal(StarAmounts.STARS_PER_FOLLOW_TASK, bob.User.StarsAmount);
        var order = Assert.Single(service.Backend.Documents(StoreLayout.FollowTasks).SelectMany(document => document.Data), field => field.Key != StoreLayout.Tmp);
        // One follow off the 5 ordered; a credit counted twice would leave 3.
        Assert.Equal(4L, ((IReadOnlyDictionary<string, object?>)order.Value!)["FollowersLeft"]);
        var done = Assert.Single(service.Backend.Where(StoreLayout.UsersTasks, nameof(UserActionsData.UserName), "bob"));
        Assert.Equal(["alice"], bob.Run(() => UserActionsData.FromMap(done.Data).FollowedAlready!));
    }
}
