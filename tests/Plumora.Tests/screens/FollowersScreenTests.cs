/*
 * Checks the followers screen through OrderApp, which signs in with a chosen name and balance: the
 * account line, the packs with their prices, and the refusal of a purchase one star short.
 */
using Plumora.Platform.Ui;
using Plumora.Screens;
using Plumora.Shell;

namespace Plumora.Tests.Screens;

public class FollowersScreenTests
{
    [Theory]
    [InlineData("bob", "@bob")]
    [InlineData("@bob", "@bob")]
    public void The_account_name_is_shown_with_one_leading_at_sign_beside_the_balance(string userName, string shown)
    {
        var app = new OrderApp(userName, stars: 1234).OpenFollowers();
        Assert.Equal(shown, app.TextOf("FollowersName"));
        Assert.Equal("1234", app.TextOf("FollowersStars"));
    }

    [Fact]
    public void The_packs_show_their_prices_and_none_asks_for_more_than_the_pruning_pass_keeps()
    {
        var app = new OrderApp().OpenFollowers();
        var prices = new[] { 10, 25, 50, 100, 200, 400 }.Select(n => app.TextOf($"Followers{n}Price"));
        Assert.Equal(new[] { "24 stars", "60 stars", "120 stars", "240 stars", "480 stars", "960 stars" }, prices);
        // The amounts are read from the button names, so a button placed directly in this
        // container must be named Followers plus a number, or the parsing throws.
        var packs = app.App.Element<UiElement>("FollowersContent").Children.OfType<Button>()
            .Select(b => int.Parse(b.Name["Followers".Length..])).ToList();
        Assert.Equal(6, packs.Count);
        Assert.All(packs, n => Assert.True(n <= 499));
    }

    /// <summary>
    /// A follower costs 2.4 stars and the fraction is dropped: 3 cost 7.2, so 7, and the balance
    /// given is 6.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 7)]
    [InlineData(5, 12)]
    [InlineData(100, 240)]
    [InlineData(873816, 2097158)]
    public void One_star_short_of_the_price_is_refused_and_changes_nothing(int amount, int price)
    {
        var app = new OrderApp(stars: price - 1).OpenFollowers();
        // Called on the state directly, since amounts such as 3 or 873816 have no pack to tap.
        app.Run(() => app.App.Find<StateSwitcher>().State<FollowersState>().BuyFollowers(amount));
        Assert.Equal("You don't have enough stars", app.Hints[^1]);
        Assert.Equal(price - 1, app.Stars);
        Assert.Equal((price - 1).ToString(), app.TextOf("FollowersStars"));
    }
}
