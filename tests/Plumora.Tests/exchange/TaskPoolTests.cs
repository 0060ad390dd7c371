/*
 * Writes like and follow orders to a new store, lets a phone load them and checks which ones
 * GetTask offers. Draw asks many times without completing a task, so one order can come back again
 * and again; the tests therefore compare distinct results, or count how often a kind turns up.
 */
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

public class TaskPoolTests
{
    private readonly Plumora.DocDb.Api.IDocumentDatabase _database = TestStores.New();

    private static List<TaskToDo> Draw(Phone phone, int times) =>
        Enumerable.Range(0, times).Select(_ => phone.Run(phone.Server.GetTask)!).ToList();

    [Fact]
    public void Own_orders_done_work_tmp_and_repeated_links_or_creators_never_enter_the_pool()
    {
        // Of four orders one is left: the first is maria's own, the second and third share a link
        // so that bob's earlier one wins, and the fourth is marked as done below.
        AddDocument(_database, StoreLayout.LikeTasks,
            (KeyAt(1), Like("https://vm.tiktok.com/own/", "maria").ToMap()),
            (KeyAt(2), Like("https://vm.tiktok.com/a/", "bob").ToMap()),
            (KeyAt(3), Like("https://vm.tiktok.com/a/", "carol").ToMap()),
            (KeyAt(4), Like("https://vm.tiktok.com/done/", "dave").ToMap()));
        // Here the creator is what repeats: bob's two orders count as one, maria is the user
        // herself and erin is already followed.
        AddDocument(_database, StoreLayout.FollowTasks,
            (KeyAt(1), Follow("maria").ToMap()),
            (KeyAt(2), Follow("bob").ToMap()),
            (KeyAt(3), Follow("bob").ToMap()),
            (KeyAt(4), Follow("erin").ToMap()));
        var seed = new Phone(_database, "maria", "aaaa0000000000000000000000000000");
        seed.Run(() =>
        {
            seed.Data.UserActionsData!.LikedAlready!.Add("https://vm.tiktok.com/done/");
            seed.Data.UserActionsData.FollowedAlready!.Add("erin");
            return 0;
        });
        // Loading comes after the done lists are filled, so the pools are built with them in
        // place.
        seed.Await(seed.Server.LoadAvailableTasks);

        var tasks = Draw(seed, 200);
        Assert.Equal(new[] { "https://vm.tiktok.com/a/" }, tasks.Where(t => t.TaskType == TaskType.Like).Select(t => t.Url).Distinct());
        Assert.Equal(new[] { "bob" }, tasks.Where(t => t.TaskType == TaskType.Like).Select(t => t.CreatorId).Distinct());
        var follows = tasks.Where(t => t.TaskType == TaskType.Follow).ToList();
        Assert.Equal(new[] { "https://www.tiktok.com/@bob bob" }, follows.Select(t => t.Url + " " + t.CreatorId).Distinct());
        // With one order left in each kind, an even choice gives about 100 follows in 200 draws.
        // The spread is about 7, so 60 to 140 allows for chance without a fixed seed.
        Assert.InRange(follows.Count, 60, 140);
    }

    [Fact]
    public void A_pro_likes_order_is_always_the_likes_task_and_an_empty_kind_gives_way_to_the_other()
    {
        AddDocument(_database, StoreLayout.LikeTasks,
            (KeyAt(1), Like("https://vm.tiktok.com/plain/", "bob").ToMap()),
            (KeyAt(2), Like("https://vm.tiktok.com/pro/", "carol", isPro: true).ToMap()));
        var phone = new Phone(_database, "maria");
        // No follow order is stored, so fifty draws out of fifty must be likes, and among those
        // the pro order keeps the plain one back.
        Assert.All(Draw(phone, 50), t => Assert.Equal(("https://vm.tiktok.com/pro/", TaskType.Like), (t.Url, t.TaskType)));
    }

    [Fact]
    public void With_both_pools_empty_there_is_no_task()
    {
        var phone = new Phone(_database, "maria");
        Assert.Null(phone.Run(phone.Server.GetTask));
    }

    [Fact]
    public void Orders_placed_from_the_same_device_under_another_name_are_offered()
    {
        // The device identifier in the order is the one bob's phone uses below, while the name
        // differs: an order counts as one's own by name, not by device.
        AddDocument(_database, StoreLayout.FollowTasks, (KeyAt(1), new FollowTask("maria", "aaaa0000000000000000000000000000", 0, 5, 5, false).ToMap()));
        var bob = new Phone(_database, "bob", "aaaa0000000000000000000000000000");
        Assert.Equal("maria", bob.Run(bob.Server.GetTask)!.CreatorId);
    }
}
