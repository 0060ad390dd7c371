/*
 * Checks that balance changes made through a phone's server calls reach the stored account as well
 * as the record the phone holds. Each test puts one or more Phone objects on _database, awaits a
 * server call and compares StoredUser() with hand-computed numbers. xUnit builds the class anew
 * for each test, so accounts and referral codes of one test do not meet those of another.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Tests.Support;

namespace Plumora.Tests.Exchange;

public class BalanceTests
{
    private readonly IDocumentDatabase _database = TestStores.New();

    [Fact]
    public void A_rewarded_video_stores_the_local_balance_and_the_servers_time()
    {
        var maria = new Phone(_database, "maria", stars: 7);
        maria.Await(() => maria.Server.RewardHasBeenLooked(3));
        var stored = maria.StoredUser();
        // 7 stars at the start and 3 for the video make 10, in the store and on the phone.
        Assert.Equal(10, stored.StarsAmount);
        Assert.Equal(10, maria.User.StarsAmount);
        Assert.Equal(TimeStampKind.Time, stored.LastActive.Kind);
        Assert.Equal("mar-" + maria.App.Environment.DeviceId[..4], stored.ReferralCode);
    }

    [Fact]
    public void A_code_nobody_owns_still_credits_the_user_and_changes_no_other_account()
    {
        var other = new Phone(_database, "other");
        var maria = new Phone(_database, "maria");
        maria.Await(() => maria.Server.UseReferralCode("zzz-zzzz"));
        Assert.Equal((20, "zzz-zzzz"), (maria.StoredUser().StarsAmount, maria.StoredUser().UsedReferralCode));
        Assert.Equal(0, other.StoredUser().StarsAmount);
        Assert.False(other.StoredUser().NewReferral);
    }

    [Fact]
    public void A_code_owned_by_two_accounts_credits_each_of_them_once_and_the_user_once()
    {
        // Both names begin with sam and both device ids with 5a5a, so the two accounts share the
        // code sam-5a5a.
        var first = new Phone(_database, "samuel", "5a5a0000000000000000000000000000");
        var second = new Phone(_database, "sammy", "5a5a1111111111111111111111111111");
        var maria = new Phone(_database, "maria");
        maria.Await(() => maria.Server.UseReferralCode("sam-5a5a"));
        Assert.All(new[] { first, second }, owner => Assert.Equal((20, true), (owner.StoredUser().StarsAmount, owner.StoredUser().NewReferral)));
        Assert.Equal(20, maria.StoredUser().StarsAmount);
    }

    [Fact]
    public void A_purchase_stores_the_whole_record_with_a_change_not_stored_before()
    {
        var maria = new Phone(_database, "maria");
        // No server call follows this local change, so the purchase must carry it along: 4 + 500 =
        // 504.
        maria.Run(() => maria.User.StarsAmount += 4);
        maria.Await(() => maria.Server.BoughtStars(500));
        Assert.Equal(504, maria.StoredUser().StarsAmount);
    }

    [Fact]
    public void The_instagram_bonus_stores_the_flag_and_its_10_stars()
    {
        var maria = new Phone(_database, "maria");
        maria.Await(maria.Server.InstaFollowed);
        var stored = maria.StoredUser();
        Assert.True(stored.InstaFollowed);
        Assert.Equal(10, stored.StarsAmount);
        Assert.Null(stored.UsedReferralCode);
    }
}
