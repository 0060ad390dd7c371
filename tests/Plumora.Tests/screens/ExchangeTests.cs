/*
 * Follows an order from purchase to credit across two app instances that share a database. The
 * buyer's app orders followers and likes; the other draws tasks from the server and then carries
 * out the follow on its earn screen. The outcome is read both from the running app and from the
 * store.
 */
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Screens.Earn;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>Two phones on one store: what one orders on its screens, the other is offered and credited for.</summary>
public class ExchangeTests
{
    [Fact]
    public void Bobs_orders_reach_alices_earn_screen_and_her_follow_counts_his_order_down()
    {
        var bob = new OrderApp(stars: 400).OpenFollowers();
        bob.Tap(ElementNames.FollowersPack(100));
        bob.OpenLikes();
        bob.AcceptVideo();
        bob.Enter(ElementNames.LikesAmount, "50");
        // 400 down to 60 means that the 100 followers and 50 likes cost 340 stars together.
        Assert.Equal(60L, bob.StoredStars);
        var follow = Assert.Single(bob.Orders(StoreLayout.FollowTasks));
        Assert.Equal((100L, 100L), ((long)follow["FollowersAmount"]!, (long)follow["FollowersLeft"]!));
        var like = Assert.Single(bob.Orders(StoreLayout.LikeTasks));
        Assert.Equal((OrderApp.VideoLink, 50L), ((string)like["Url"]!, (long)like["LikesLeft"]!));

        var alice = new Phone(bob.Database, "alice");
        // One call returns one task, so 40 are drawn to find both orders among them.
        var offered = Enumerable.Range(0, 40).Select(_ => alice.Run(alice.Server.GetTask)!).ToList();
        Assert.Contains(offered, t => t is { TaskType: TaskType.Follow, CreatorId: "bob", Url: "https://www.tiktok.com/@bob" });
        Assert.Contains(offered, t => t is { TaskType: TaskType.Like, Url: OrderApp.VideoLink });

        alice.App.Frames(40);
        alice.App.Tap(ElementNames.EarnTab);
        alice.App.Frames(40);
        // Either order may be on the card first. If it is not the follow, one skip has to bring it
        // up.
        if (alice.App.Element<Plumora.Platform.Ui.Text>(ElementNames.Label(ElementNames.TaskAction)).Content != "Follow +2")
        {
            alice.App.Tap(ElementNames.TaskSkip);
            alice.App.Frames(40);
        }
        Assert.Equal("Follow +2", alice.App.Element<Plumora.Platform.Ui.Text>(ElementNames.Label(ElementNames.TaskAction)).Content);
        alice.App.Tap(ElementNames.TaskAction);
        // Losing and regaining the focus plays the trip to the browser and back.
        alice.App.Loop.SetFocus(false);
        alice.App.Loop.SetFocus(true);
        alice.App.RunUntil(() => alice.App.Log.Lines.Contains("Success"));

        Assert.Equal(2, alice.User.StarsAmount);
        Assert.Equal("https://www.tiktok.com/@bob", alice.App.Browser.Opened[^1]);
        // One follow takes the order from 100 left to 99.
        Assert.Equal(99L, Assert.Single(bob.Orders(StoreLayout.FollowTasks))["FollowersLeft"]);
        Assert.Equal(2, alice.StoredUser().StarsAmount);
        Assert.IsType<TasksState>(alice.App.Find<StateSwitcher>().CurrentState);
    }
}
