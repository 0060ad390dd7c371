/*
 * Drives the app's own phone code against a running service and then compares the store behind it
 * with sums worked out by hand. Each test starts its own ServicePhones, acts on named phones
 * through Run and Await, and reads results through service.Backend or StoredUser, so a balance is
 * checked as stored and not only as the phone believes it. Order matters throughout: stars are
 * bought before they are spent on an order, and GetTask must have handed a phone an order before
 * the matching finish call.
 */
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Exchange.Pruning;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Server;

/// <summary>Every kind of balance change the app makes passes the service's rules unchanged.</summary>
public sealed class ServiceBalanceTests
{
    private const string VideoLink = "https://www.tiktok.com/@alice/video/7300000000000000001";

    [Fact]
    public async Task Two_phones_make_every_kind_of_balance_change_through_the_service_and_nothing_is_refused()
    {
        await using var service = await ServicePhones.StartAsync();
        var alice = service.Phone("alice");
        alice.BuyStars(500);
        Assert.True(alice.Await(() => alice.Server.AddFollowers(25)));
        alice.Run(() => alice.Data.VideoToPromote = new VideoTikTok { Url = VideoLink, CreatorId = "alice", DeviceId = alice.User.DeviceId, LikesAmount = 30, LikesLeft = 30 });
        Assert.True(alice.Await(() => alice.Server.AddLikeTask()));
        alice.Await(() => alice.Server.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD));
        alice.Await(() => alice.Server.InstaFollowed());

        var bob = service.Phone("bob");
        bob.Await(() => bob.Server.UseReferralCode(alice.User.ReferralCode!));
        // Drawing goes on until an order of the wanted kind comes up; one of the other kind is
        // passed over unfinished. This relies on alice having both a follow and a like order open.
        foreach (var kind in new[] { TaskType.Follow, TaskType.Like })
        {
            while (bob.Run(bob.Server.GetTask)!.TaskType != kind)
            {
            }
            bob.Await(() => kind == TaskType.Follow ? bob.Server.FollowTaskFinish(true) : bob.Server.LikeTaskFinish(true));
        }

        Assert.Empty(service.Warnings());
        // Keyed by device, so two accounts stored for one device would fail the test here.
        var accounts = service.Backend.Documents(StoreLayout.Users).Select(document => UserData.FromMap(document.Data)).ToDictionary(user => user.DeviceId!);
        // 25 followers cost 60 and 30 likes cost 60; the reward and InstaFollowed bring 13
        // together and bob's use of her code 20, which leaves 413.
        Assert.Equal(500 - 60 - 60 + 3 + 10 + 20, accounts[alice.User.DeviceId!].StarsAmount);
        Assert.True(accounts[alice.User.DeviceId!].NewReferral);
        // 20 for using the code, 2 for the follow and 1 for the like: 23.
        Assert.Equal(20 + 2 + 1, accounts[bob.User.DeviceId!].StarsAmount);
        // An order document holds its orders as fields beside the Tmp field, which is no order and
        // has to be left out of the count.
        var order = Assert.Single(service.Backend.Documents(StoreLayout.FollowTasks).SelectMany(document => document.Data), field => field.Key != StoreLayout.Tmp);
        Assert.Equal(24L, ((IReadOnlyDictionary<string, object?>)order.Value!)["FollowersLeft"]);
    }
    [Fact]
    public async Task A_phone_follows_its_own_account_through_the_service_and_no_other()
    {
        await using var service = await ServicePhones.StartAsync();
        var alice = service.Phone("alice");
        alice.BuyStars(500);
        var mallory = service.Phone("mallory");
        // The account's document id is not the device id, so it is looked up in the store for
        // mallory to aim at.
        var aliceAccount = service.Backend.Where(StoreLayout.Users, nameof(UserData.DeviceId), alice.User.DeviceId).Single().Reference.Id;
        var heard = new List<IReadOnlyList<FeedChange>>();
        var spying = mallory.Run(() => mallory.App.Database.Collection(StoreLayout.Users).Document(aliceAccount).Listen(heard.Add));

        var bob = service.Phone("bob");
        bob.Await(() => bob.Server.UseReferralCode(alice.User.ReferralCode!));

        // Bob's write changed this account, so alice's phone can learn of it only from its own
        // listener; the notice shows that the change has arrived.
        alice.App.RunUntil(() => alice.App.IsShown(ElementNames.NewReferralNotice));
        Assert.Equal(520, alice.Run(() => alice.User.StarsAmount));
        // Followed by another phone, the account is not there at all: no row of it, not even its id.
        mallory.App.RunUntil(() => heard.Count > 0);
        // Extra frames give a late delivery the time to show up before the check.
        mallory.App.Frames(60);
        // Assert.All passes on an empty list, so the wait for a first delivery above is what gives
        // this check its meaning.
        Assert.All(heard, Assert.Empty);
        mallory.App.Loop.Invoke(spying.Stop);
    }

    [Fact]
    public async Task A_flagged_accounts_orders_are_cut_to_three_at_the_price_ordered_and_accepted_through_the_service()
    {
        await using var service = await ServicePhones.StartAsync();
        var alice = service.Phone("alice");
        // Six packs make 18000 stars, and the account is flagged by the time the orders are
        // stored.
        for (var pack = 0; pack < 6; pack++) alice.BuyStars(3000);

        Assert.True(alice.Await(() => alice.Server.AddFollowers(100)));
        alice.Run(() => alice.Data.VideoToPromote = new VideoTikTok { Url = VideoLink, CreatorId = "alice", DeviceId = alice.User.DeviceId, LikesAmount = 30, LikesLeft = 30 });
        Assert.True(alice.Await(() => alice.Server.AddLikeTask()));

        Assert.Empty(service.Warnings());
        var stored = UserData.FromMap(Assert.Single(service.Backend.Documents(StoreLayout.Users)).Data);
        // The full price is charged although the orders are cut: 240 for 100 followers and 60 for
        // 30 likes, which leaves 17700.
        Assert.Equal((true, 18000 - 240 - 60), (stored.IsCheater, stored.StarsAmount));
        var follow = Assert.Single(service.Backend.Documents(StoreLayout.FollowTasks).SelectMany(document => document.Data), field => field.Key != StoreLayout.Tmp);
        Assert.Equal(3L, ((IReadOnlyDictionary<string, object?>)follow.Value!)["FollowersLeft"]);
        var like = Assert.Single(service.Backend.Documents(StoreLayout.LikeTasks).SelectMany(document => document.Data), field => field.Key != StoreLayout.Tmp);
        Assert.Equal(3L, ((IReadOnlyDictionary<string, object?>)like.Value!)["LikesLeft"]);
    }

    [Fact]
    public async Task A_follow_of_an_order_delivered_meanwhile_still_counts_through_the_service()
    {
        await using var service = await ServicePhones.StartAsync();
        var alice = service.Phone("alice");
        alice.BuyStars(100);
        Assert.True(alice.Await(() => alice.Server.AddFollowers(1)));
        var bob = service.Phone("bob");
        var carol = service.Phone("carol");
        // Both phones must hold the order before either finishes it; bob's follow is the only one
        // it needs, and afterwards there would be nothing to hand to carol.
        Assert.Equal("alice", bob.Run(bob.Server.GetTask)!.CreatorId);
        Assert.Equal("alice", carol.Run(carol.Server.GetTask)!.CreatorId);

        bob.Await(() => bob.Server.FollowTaskFinish(true));
        carol.Await(() => carol.Server.FollowTaskFinish(true));
        // Carol's credit names no order now; it is stored with her next write.
        carol.Await(() => carol.Server.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD));

        Assert.Empty(service.Warnings());
        // The 2 stars are her follow of the order bob had already completed, stored together with
        // the reward.
        Assert.Equal(2 + StarAmounts.STARS_PER_REWARD, carol.StoredUser().StarsAmount);
        // A delivered order's field is removed, while the document itself may stay with Tmp alone.
        Assert.DoesNotContain(service.Backend.Documents(StoreLayout.FollowTasks), document => document.Data.Keys.Any(key => key != StoreLayout.Tmp));
    }
    [Fact]
    public async Task The_pruning_pass_and_a_last_credit_store_their_outcomes_in_one_document_through_the_service()
    {
        await using var service = await ServicePhones.StartAsync();
        var alice = service.Phone("alice");
        alice.BuyStars(100);
        Assert.True(alice.Await(() => alice.Server.AddFollowers(1)));
        var taskDocument = Assert.Single(service.Backend.Documents(StoreLayout.FollowTasks)).Reference;
        var dave = service.Phone("dave");
        // The pass dave's start runs is let finish first, so that the summary waited for below is the second pass's.
        int Summaries() => dave.App.Log.Lines.Count(line => line.StartsWith("Follow tasks:", StringComparison.Ordinal));
        dave.App.RunUntil(() => Summaries() == 1, 20000);
        // Expired to the phone's clock and to the service's alike.
        var placed = dave.App.Clock.UtcNow.AddHours(-80);
        // The keys come from the moment of placing, so one second between them makes two separate
        // fields.
        var expired = new[] { Orders.Key(placed), Orders.Key(placed.AddSeconds(1)) };
        var entry = Orders.Follow("carol", left: 6).ToMap();
        entry[nameof(FollowTask.ServerTimeStamp)] = Timestamp.FromDateTime(DateTime.UtcNow.AddHours(-80));
        // Written straight to the store and not through a phone. UpdateAsync adds the two fields
        // and leaves alice's order in the document, where the second pass must spare it.
        await taskDocument.UpdateAsync(expired.ToDictionary(key => key, _ => (object?)entry));
        // Starts the second pass by hand, on the app's own loop.
        dave.App.Loop.Invoke(() => dave.App.Find<TasksCleaner>().Start(dave.App.Database));
        dave.App.RunUntil(() => Summaries() == 2, 20000);
        Assert.Empty(service.Warnings());
        Assert.DoesNotContain(service.Backend.Documents(StoreLayout.FollowTasks).Single().Data.Keys, expired.Contains);
        var bob = service.Phone("bob");
        // With the expired orders gone, alice's is the one left to hand out.
        Assert.Equal("alice", bob.Run(bob.Server.GetTask)!.CreatorId);
        bob.Await(() => bob.Server.FollowTaskFinish(true));

        Assert.Empty(service.Warnings());
        var outcomes = Assert.Single(service.Backend.Documents(StoreLayout.OrderOutcomes));
        // The id is derived from the collection and the order document, so the pruning pass and
        // bob's credit arrive at the same outcomes document independently.
        Assert.Equal(OrderOutcome.DocumentIdOf(StoreLayout.FollowTasks, taskDocument.Id), outcomes.Id);
        // Sorted by key, the two orders dated 80 hours back come before alice's. They ended with
        // their 6 follows undelivered; hers has 0 left.
        Assert.Equal(
            [(OrderOutcome.Ended, 6), (OrderOutcome.Ended, 6), (OrderOutcome.Delivered, 0)],
            outcomes.Data.OrderBy(field => field.Key, StringComparer.Ordinal)
                .Select(field => OrderOutcome.FromEntryMap(StoreLayout.FollowTasks, taskDocument.Id, field.Key, (IReadOnlyDictionary<string, object?>)field.Value!))
                .Select(outcome => (outcome.Outcome, outcome.Left)));
    }

    [Fact]
    public async Task A_phone_whose_balance_was_tampered_with_hears_a_refusal_and_the_store_keeps_its_balance()
    {
        await using var service = await ServicePhones.StartAsync();
        var bob = service.Phone("bob");
        bob.BuyStars(100);
        // Changes only the phone's memory, with no history record. The reward's write then carries
        // a balance 5000 above what its record accounts for.
        bob.Run(() => bob.User.StarsAmount += 5000);

        var refused = Assert.Throws<StoreRefusedException>(() => bob.Await(() => bob.Server.RewardHasBeenLooked(StarAmounts.STARS_PER_REWARD)));

        Assert.Equal("a balance changes only by the history records added with it", refused.Rule);
        // The commit is refused as a whole, so the honest reward is not stored either and the 100
        // bought earlier remain.
        Assert.Equal(100, bob.StoredUser().StarsAmount);
        Assert.Contains($"Refused /commit from device {bob.User.DeviceId}: {refused.Rule}", service.LogLines());
    }
    [Fact]
    public async Task A_credit_the_service_refuses_is_taken_back_and_the_next_write_goes_through()
    {
        await using var service = await ServicePhones.StartAsync();
        var alice = service.Phone("alice");
        alice.BuyStars(100);
        Assert.True(alice.Await(() => alice.Server.AddFollowers(1)));
        // The same name on two devices: both are handed alice's order, one follow of her is all the name earns.
        var bob = service.Phone("bob");
        var bobAgain = service.Phone("bob");
        Assert.Equal("alice", bob.Run(bob.Server.GetTask)!.CreatorId);
        Assert.Equal("alice", bobAgain.Run(bobAgain.Server.GetTask)!.CreatorId);
        bob.Await(() => bob.Server.FollowTaskFinish(true));
        // Her order is gone: this credit waits for the device's next write.
        bobAgain.Await(() => bobAgain.Server.FollowTaskFinish(true));

        // The waiting follow credit travels with this purchase, and its refusal takes the purchase
        // down too.
        Assert.Throws<StoreRefusedException>(() => bobAgain.BuyStars(100));
        // Both the credit and the 100 stars are taken back from memory. If the credit stayed
        // queued, the next purchase would be refused as well.
        Assert.Equal(0, bobAgain.User.StarsAmount);
        bobAgain.BuyStars(100);

        Assert.Equal(100, bobAgain.User.StarsAmount);
        Assert.Equal(100, bobAgain.StoredUser().StarsAmount);
        var history = service.Backend.Where(StoreLayout.StarsHistory, nameof(StarsChange.DeviceId), bobAgain.User.DeviceId!);
        // The records add up to the balance: one purchase of 100, with no trace of the refused
        // follow.
        Assert.Equal(100, history.Sum(record => StarsChange.FromMap(record.Data).Stars));
    }
}
