using Npgsql;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>The PostgreSQL server stops under a running phone and comes back.</summary>
public sealed class ReconnectingTests : IClassFixture<PrivatePostgres>
{
    private const string Screen = ElementNames.OrdersScreen;
    private readonly PrivatePostgres _server;

    public ReconnectingTests(PrivatePostgres server) => _server = server;

    private string NewDatabase()
    {
        var name = "live_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(_server.Url))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(_server.Url) { Database = name }.ConnectionString;
    }

    private static string CountOfNewest(TestApp app) => app.Element<Text>(ElementNames.RowPart(Screen, 0, ElementNames.RowCount)).Content;

    [SkippableFact]
    public void While_the_store_is_gone_the_screens_keep_what_they_show_and_say_so_and_catch_up_once_it_is_back()
    {
        var url = NewDatabase();
        var bob = new Phone(TestStores.Open(url), "bob", stars: 300);
        Assert.True(bob.Await(() => bob.Server.AddFollowers(10)));
        bob.App.RunUntil(() => bob.App.Find<StateSwitcher>().CurrentState is FollowersState);
        bob.App.TapAndWait(ElementNames.FollowersMyOrders, Screen);
        Assert.False(bob.App.IsShown(ElementNames.OrdersReconnecting));

        _server.Stop();
        try
        {
            bob.App.RunUntil(() => bob.App.IsShown(ElementNames.OrdersReconnecting), maxFrames: 5000);
            Assert.Equal("0 / 10", CountOfNewest(bob.App));
            bob.App.Tap(ElementNames.EarnTab);
            bob.App.Frames(40);
            Assert.True(bob.App.IsShown(ElementNames.EarnReconnecting));
            Assert.True(bob.App.IsShown(ElementNames.EarnNoTasks));
        }
        finally
        {
            _server.Start();
        }
        var others = TestStores.Open(url);
        var alice = new Phone(others, "alice", stars: 1000);
        Assert.Equal("bob", alice.Run(alice.Server.GetTask)!.CreatorId);
        alice.Await(() => alice.Server.FollowTaskFinish(true));
        Assert.True(alice.Await(() => alice.Server.AddFollowers(10)));

        bob.App.RunUntil(() => !bob.App.IsShown(ElementNames.EarnReconnecting) && bob.App.IsShown(ElementNames.TaskCard), maxFrames: 5000);
        Assert.Equal("@alice", bob.App.Element<Text>(ElementNames.TaskCreator).Content);
        bob.App.RunUntil(() => CountOfNewest(bob.App) == "1 / 10");
        bob.App.Tap(ElementNames.FollowersTab);
        bob.App.Frames(40);
        bob.App.Tap(ElementNames.FollowersMyOrders);
        bob.App.Frames(40);
        Assert.False(bob.App.IsShown(ElementNames.OrdersReconnecting));
        Assert.Equal("1 / 10", CountOfNewest(bob.App));
    }
}
