/*
 * Holds the store's write lock from outside the app and checks how a blocked screen reports it:
 * the loading wheel first, a caption with the reason once the wait lasts, and neither after the
 * lock is released. One theory drives three actions, on the earn, followers and settings screens,
 * through the same steps. All setup that writes to the store or changes screens comes before the
 * lock, so the tested action is what ends up waiting.
 */
using Plumora.Exchange;
using Plumora.Platform.Ui;
using Plumora.Tests.Screens.Earn;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>Another program holds the store's write lock: each screen that waits on it says what it waits for.</summary>
public class WaitingForTheStoreTests
{
    public enum Waiting
    {
        ConfirmingATask,
        PlacingAnOrder,
        RedeemingACode,
    }

    [Theory]
    [InlineData(Waiting.ConfirmingATask, ElementNames.EarnScreen)]
    [InlineData(Waiting.PlacingAnOrder, ElementNames.FollowersScreen)]
    [InlineData(Waiting.RedeemingACode, ElementNames.SettingsScreen)]
    public void A_wait_on_the_store_says_what_it_waits_for_once_it_lasts_and_ends_with_the_wheel_down(Waiting waiting, string screen)
    {
        var url = TestStores.NewSqliteUrl();
        var database = TestStores.Open(url);
        SignedInApp.Start(database, "maria", "9f3c0000000000000000000000000000");
        TasksApp.SeedLikes(database, ("maria", "https://www.tiktok.com/@maria/video/7301234567890123456", 5));
        var earn = new TasksApp(database);
        var app = earn.App;
        var loading = ElementNames.Loading(screen);
        var caption = ElementNames.WaitCaption(loading);
        // Stars are credited and awaited before the lock is taken: the pack of 100 costs 240, so
        // without them the order would be refused for lack of stars and would not reach the store.
        var bought = app.Loop.Invoke(() => app.Find<ServerCommunicator>().BoughtStars(300));
        app.RunUntil(() => bought.IsCompleted);
        if (waiting == Waiting.PlacingAnOrder) app.TapAndSettle(ElementNames.FollowersTab);
        if (waiting == Waiting.RedeemingACode)
        {
            app.TapAndSettle(ElementNames.SettingsTab);
            app.TapAndSettle(ElementNames.SettingsReferralButton);
        }

        // Everything that must see the blocked state stays inside this block; leaving it releases
        // the lock, which lets the pending write finish and the wheel go down.
        using (new SqliteWriteLock(url))
        {
            switch (waiting)
            {
                case Waiting.ConfirmingATask:
                    app.Tap(ElementNames.TaskAction);
                    earn.ComeBack();
                    break;
                case Waiting.PlacingAnOrder:
                    app.Tap(ElementNames.FollowersPack(100));
                    break;
                default:
                    app.Enter(ElementNames.ReferralCodeInput, "mar-9f3c");
                    break;
            }
            // Thirty frames, about half a second, is long enough for the wheel and still too short
            // for the caption.
            app.Frames(30);
            Assert.True(app.IsShown(loading));
            Assert.False(app.IsShown(caption), "A short wait shows the wheel alone");
            app.RunUntil(() => app.IsShown(caption));
            Assert.Equal("Waiting for the store…", app.Element<Text>(ElementNames.Label(caption)).Content);
        }

        app.RunUntil(() => !app.IsShown(loading));
        Assert.False(app.IsShown(caption));
    }
}
