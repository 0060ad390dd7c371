/*
 * Follows one referral from the moment it is used to the moment its notice is gone for good. Bob
 * uses Alice's code through the server, then two apps start in turn over the same store,
 * preferences and device id: the first must show the notice and the second must not.
 */
using Plumora.Platform.Device;
using Plumora.Screens.Followers;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Shell;

public class ReferralNoticeTests
{
    [Fact]
    public void News_of_a_referral_is_shown_once_after_sign_in_and_a_tap_dismisses_it()
    {
        var database = TestStores.New();
        const string device = "a1b20000000000000000000000000000";
        var alice = new Phone(database, "alice", device);
        var bob = new Phone(database, "bob");
        // The code is the first three letters of "alice", a dash and the first four characters of
        // her device id, so changing either constant breaks it.
        bob.Await(() => bob.Server.UseReferralCode("ali-a1b2"));

        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"alice\"}");
        var next = new TestApp(database, preferences, device).Start();
        next.RunUntil(() => next.Find<StateSwitcher>().CurrentState is FollowersState);
        next.Frames(40);
        Assert.True(next.IsShown(ElementNames.NewReferralNotice));
        Assert.False(next.Data.UserData!.NewReferral);
        Assert.Equal(20, next.Data.UserData.StarsAmount);
        next.Tap(ElementNames.NewReferralOk);
        Assert.False(next.IsShown(ElementNames.NewReferralNotice));

        // The earlier check saw only the app's own copy of the flag; the second start reads the
        // store, so the cleared flag must have landed there first.
        next.RunUntil(() => !alice.StoredUser().NewReferral);
        var later = new TestApp(database, preferences, device).Start();
        later.RunUntil(() => later.Find<StateSwitcher>().CurrentState is FollowersState);
        later.Frames(40);
        Assert.False(later.IsShown(ElementNames.NewReferralNotice));
    }
}
