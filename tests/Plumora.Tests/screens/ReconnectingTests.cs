/*
 * Follows one phone, bob's, through the stop and restart of a private PostgreSQL server. Bob
 * places an order and opens his orders, then the server stops and each tab must show the
 * connection notice while the last known count stays. After the restart a second phone, alice's,
 * works on bob's order and places one of her own, and bob's running app must pick up both. The
 * server is shared through the class fixture, while the test makes its own database on it.
 */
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

    /// <summary>
    /// Creates an empty database under a fresh Guid name on the fixture's server and returns the
    /// server's connection string pointed at it, so data from an earlier run can't be met. The name
    /// is put into the SQL text because PostgreSQL takes no parameter for an identifier.
    /// </summary>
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

    /// <summary>
    /// Reads the count text of row 0. It reads the element's content without asking whether the row
    /// is shown, so it also works while another tab is open.
    /// </summary>
    private static string CountOfNewest(TestApp app) => app.Element<Text>(ElementNames.RowPart(Screen, 0, ElementNames.RowCount)).Content;

    [SkippableFact]
    public void While_the_store_is_gone_the_screens_keep_what_they_show_and_say_so_and_catch_up_once_it_is_back()
    {
        var url = NewDatabase();
        var bob = new Phone(TestStores.Open(url), "bob", stars: 300);
        Assert.True(bob.Await(() => bob.Server.AddFollowers(10)));
        bob.App.RunUntil(() => bob.App.Find<StateSwitcher>().CurrentState is FollowersState);
        bob.App.TapAndWait(ElementNames.FollowersMyOrders, Screen);
        Assert.False(bob.App.IsShown(ElementNames.ConnectionNotice));

        _server.Stop();
        try
        {
            // The lost connection is noticed only after some time, hence the larger frame limit.
            bob.App.RunUntil(() => bob.App.IsShown(ElementNames.ConnectionNotice), maxFrames: 5000);
            Assert.Equal("0 / 10", CountOfNewest(bob.App));
            // Every screen of a signed-in user depends on the store, and says it is lost.
            foreach (var tab in new[] { ElementNames.LikesTab, ElementNames.ShopTab, ElementNames.SettingsTab, ElementNames.FollowersTab, ElementNames.EarnTab })
            {
                bob.App.Tap(tab);
                bob.App.Frames(40);
                Assert.True(bob.App.IsShown(ElementNames.ConnectionNotice), $"No notice after {tab}");
            }
            Assert.True(bob.App.IsShown(ElementNames.EarnNoTasks));
            // A read that waits on the lost store says so.
            bob.App.Tap(ElementNames.EarnBalanceButton);
            var history = ElementNames.Loading(ElementNames.HistoryScreen);
            bob.App.RunUntil(() => bob.App.IsShown(ElementNames.WaitCaption(history)));
            Assert.True(bob.App.IsShown(ElementNames.ConnectionNotice));
            // The history read has to give up and take its loading indicator down by itself, as
            // the server is still stopped here.
            bob.App.RunUntil(() => !bob.App.IsShown(history), maxFrames: 5000);
            bob.App.Tap(ElementNames.EarnTab);
            bob.App.Frames(40);
        }
        finally
        {
            // Runs even when a check above fails, so the shared server is not left stopped.
            _server.Start();
        }
        // Alice gets a store handle of her own, opened after the restart, so her calls don't
        // depend on bob's handle having recovered.
        var others = TestStores.Open(url);
        var alice = new Phone(others, "alice", stars: 1000);
        // The only order in the store is bob's, so it is the task alice gets. Finishing it moves
        // his count from 0 to 1 of 10, and her own order then gives bob a task where he had none.
        Assert.Equal("bob", alice.Run(alice.Server.GetTask)!.CreatorId);
        alice.Await(() => alice.Server.FollowTaskFinish(true));
        Assert.True(alice.Await(() => alice.Server.AddFollowers(10)));

        bob.App.RunUntil(() => !bob.App.IsShown(ElementNames.ConnectionNotice) && bob.App.IsShown(ElementNames.TaskCard), maxFrames: 5000);
        Assert.Equal("@alice", bob.App.Element<Text>(ElementNames.TaskCreator).Content);
        // The row catches up before the orders screen is opened again; the steps below check that
        // it also shows so once opened.
        bob.App.RunUntil(() => CountOfNewest(bob.App) == "1 / 10");
        bob.App.Tap(ElementNames.FollowersTab);
        bob.App.Frames(40);
        bob.App.Tap(ElementNames.FollowersMyOrders);
        bob.App.Frames(40);
        Assert.False(bob.App.IsShown(ElementNames.ConnectionNotice));
        Assert.Equal("1 / 10", CountOfNewest(bob.App));
    }
}
