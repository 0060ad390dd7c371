/*
 * Tests ordering followers for stars: the name and balance shown, pack prices, refusal, a placed
 * order and a failed one. OrderApp starts the app with a given balance and opens the followers
 * screen; BuyFollowers takes any amount, while the pack buttons offer six fixed ones. After a
 * purchase the tests compare the app's balance with the one on screen and, where an order was
 * placed, with the stored one.
 */
using System.Globalization;
using Plumora.Exchange.Store;
using Plumora.Platform.Ui;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Followers;

public class FollowersStateTests
{
    /// <summary>
    /// A name saved with its at sign must not be shown with two.
    /// </summary>
    [Theory]
    [InlineData("bob", "@bob")]
    [InlineData("@bob", "@bob")]
    public void The_account_name_is_shown_with_one_leading_at_sign_beside_the_balance(string userName, string shown)
    {
        var app = new OrderApp(userName, stars: 1234).OpenFollowers();
        Assert.Equal(shown, app.TextOf(ElementNames.FollowersName));
        Assert.Equal("1234", app.TextOf(ElementNames.FollowersStars));
    }

    [Fact]
    public void The_packs_show_their_prices_and_none_asks_for_more_than_the_pruning_pass_keeps()
    {
        var app = new OrderApp().OpenFollowers();
        // A follower costs 2.4 stars, so 10 cost 24 and 400 cost 960.
        var prices = new[] { 10, 25, 50, 100, 200, 400 }.Select(n => app.TextOf(ElementNames.FollowersPackPrice(n)));
        Assert.Equal(new[] { "24 stars", "60 stars", "120 stars", "240 stars", "480 stars", "960 stars" }, prices);
        // Reads each amount from the button's name after the prefix, so a newly added pack is
        // checked against the limit too.
        var packs = app.App.Element<UiElement>(ElementNames.Content(ElementNames.FollowersScreen)).Children.OfType<Button>()
            .Select(b => int.Parse(b.Name[ElementNames.FollowersPackPrefix.Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(6, packs.Count);
        Assert.All(packs, n => Assert.True(n <= 499));
    }

    /// <summary>
    /// The price is 2.4 times the amount, rounded to the nearest star: 3 followers make 7.2 and
    /// cost 7, while 873817 make 2097160.8 and cost 2097161. The last row would catch rounding
    /// down, which the small ones would not.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 7)]
    [InlineData(5, 12)]
    [InlineData(100, 240)]
    [InlineData(873817, 2097161)]
    public void One_star_short_of_the_price_is_refused_and_changes_nothing(int amount, int price)
    {
        var app = new OrderApp(stars: price - 1).OpenFollowers();
        app.BuyFollowers(amount);
        Assert.Equal("You don't have enough stars", app.Hints[^1]);
        Assert.Equal(price - 1, app.Stars);
        Assert.Equal((price - 1).ToString(CultureInfo.InvariantCulture), app.TextOf(ElementNames.FollowersStars));
    }

    /// <summary>
    /// Together with the refusals one star below, this fixes the limit: a balance equal to the
    /// price is enough, and it ends at 0 both in the app and in the store.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 7)]
    [InlineData(5, 12)]
    [InlineData(100, 240)]
    public void Exactly_the_price_places_the_order_for_the_followers_and_leaves_nothing(int amount, int price)
    {
        var app = new OrderApp(stars: price).OpenFollowers();
        app.BuyFollowers(amount);
        Assert.Equal("Followers are gonna be delivered soon!", app.Hints[^1]);
        Assert.Equal(0, app.Stars);
        Assert.Equal(0L, app.StoredStars);
        var order = Assert.Single(app.Orders(StoreLayout.FollowTasks));
        Assert.Equal((long)amount, order["FollowersAmount"]);
        Assert.Equal((long)amount, order["FollowersLeft"]);
    }

    [Fact]
    public void A_pack_button_places_its_order_shows_the_new_balance_and_then_an_interstitial()
    {
        var app = new OrderApp(stars: 300, interstitials: true).OpenFollowers();
        app.Tap(ElementNames.FollowersPack(25));

        var order = Assert.Single(app.Orders(StoreLayout.FollowTasks));
        Assert.Equal("bob", order["CreatorId"]);
        Assert.Equal(app.App.Environment.DeviceId, order["DeviceId"]);
        Assert.Equal(0L, order["FollowersOnStart"]);
        Assert.Equal(25L, order["FollowersAmount"]);
        // The pack of 25 costs 60, which leaves 240 of the 300 stars, in the store as well as on
        // screen.
        Assert.Equal(240L, app.StoredStars);
        Assert.Equal("240", app.TextOf(ElementNames.FollowersStars));
        Assert.Equal(new[] { "addedFollowersTask" }, app.AnalyticsEvents);
        Assert.False(app.App.IsShown(ElementNames.Loading(ElementNames.FollowersScreen)));
        Assert.True(app.InterstitialShown);
    }

    [Fact]
    public void When_the_store_fails_the_stars_come_back_and_the_refunded_balance_is_shown()
    {
        var app = new OrderApp(stars: 300, interstitials: true).OpenFollowers();
        // Closed after the screen has opened, so it is the purchase that fails. The pack costs
        // 240, and a missing refund would leave 60 instead of 300.
        app.Database.Close();
        app.Tap(ElementNames.FollowersPack(100));

        Assert.Equal("Something went wrong, check our internet connection!", app.Hints[^1]);
        Assert.Equal(300, app.Stars);
        Assert.Equal("300", app.TextOf(ElementNames.FollowersStars));
        Assert.False(app.App.IsShown(ElementNames.Loading(ElementNames.FollowersScreen)));
        Assert.Contains(app.App.Log.Lines, l => l.StartsWith("Unhandled error in BuyFollowers", StringComparison.Ordinal));
        // A failed order must not be reported as placed, and no interstitial follows it even
        // though they are enabled.
        Assert.Empty(app.AnalyticsEvents);
        Assert.False(app.InterstitialShown);
    }
}
