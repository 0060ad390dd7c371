/*
 * Runs one signed-in app against a store that two other phones change, and checks that its
 * balance, history and notice follow without a restart. The test runs once for each backend that
 * TestStores lists. The steps build on one another: the balance is 440 at the start, 460 after bob
 * uses the code, 480 after carol does and 483 after the app's own reward, so moving a step changes
 * the expected numbers.
 */
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Ui;
using Plumora.Screens.History;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

/// <summary>The signed-in account moves on screen when another phone changes it in the store.</summary>
public class OwnAccountLiveTests
{
    private const string Alice = "a11ce000000000000000000000000009";

    private static string Shown(TestApp app, string element) => app.Element<Text>(element).Content;

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void A_friend_using_the_code_moves_the_balance_the_history_and_tells_the_news_while_the_app_runs(string backend)
    {
        var database = TestStores.New(backend);
        var account = new UserData { DeviceId = Alice, StarsAmount = 440, ReferralCode = "ali-a11c", RegistrationDate = TimeStampValue.ServerMarker };
        database.Collection(StoreLayout.Users).AddAsync(account.ToMap()).GetAwaiter().GetResult();
        // Dated a day back, so this purchase sorts below the two referral rows made during the
        // test.
        HistoryFixture.AddChange(database, "bought", new StarsChange { DeviceId = Alice, Kind = StarsChange.Purchase, Stars = 440 }, DateTime.UtcNow.AddDays(-1));
        var alice = SignedInApp.Start(database, "alice", Alice);
        Assert.Equal("440", Shown(alice, ElementNames.FollowersStars));
        Assert.False(alice.IsShown(ElementNames.NewReferralNotice));

        var bob = new Phone(database, "bob");
        bob.Await(() => bob.Server.UseReferralCode("ali-a11c"));

        alice.RunUntil(() => alice.IsShown(ElementNames.NewReferralNotice));
        Assert.Equal("460", Shown(alice, ElementNames.FollowersStars));
        Assert.Equal(460, alice.LocalStars());
        // The stored flag has to be false again before carol uses the code, so that her use is a
        // new change for the app to notice.
        alice.RunUntil(() => !UserData.FromMap(database.Where(StoreLayout.Users, nameof(UserData.DeviceId), Alice).Single().Data).NewReferral);
        alice.Tap(ElementNames.NewReferralOk);

        alice.TapAndSettle(ElementNames.SettingsTab);
        alice.TapAndWait(ElementNames.SettingsHistoryButton, ElementNames.HistoryScreen);
        var carol = new Phone(database, "carol");
        carol.Await(() => carol.Server.UseReferralCode("ali-a11c"));

        // Carol's row reaches the screen some frames after her call returns, so the count is
        // awaited before the texts are compared.
        alice.RunUntil(() => alice.Rows(ElementNames.HistoryScreen, StarsHistoryView.ROWS_PER_PAGE, ElementNames.RowKind, ElementNames.RowAmount).Count == 3);
        Assert.Equal(["A friend used your code | +20", "A friend used your code | +20", "Star pack | +440"],
            alice.Rows(ElementNames.HistoryScreen, StarsHistoryView.ROWS_PER_PAGE, ElementNames.RowKind, ElementNames.RowAmount));
        alice.RunUntil(() => alice.IsShown(ElementNames.NewReferralNotice));
        Assert.Equal(480, alice.LocalStars());

        // The balance the phone writes next still holds both bonuses.
        alice.Loop.Invoke(() => alice.Find<Plumora.Exchange.ServerCommunicator>().RewardHasBeenLooked(3));
        // 480 plus 3. A write worked out from the opening balance would store 443, and this wait
        // would never be met.
        alice.RunUntil(() => alice.StoredStars() == 483);
        Assert.Equal(483, alice.LocalStars());
    }
}
