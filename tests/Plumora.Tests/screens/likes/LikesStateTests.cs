/*
 * Checks the likes order screen from the pasted video link to the stored order. OrderApp wraps a
 * running app, its database and its hints; the tests open the screen, have a video accepted so
 * that the panel with the amount field opens, and then enter a count. A count passes through
 * parsing, the minimum of thirty and the balance, in that order, before an order is stored. The
 * tests look at both ends, the stars held by the app and those in the store, because the two must
 * agree after success as well as after refusal.
 */
using Plumora.DocDb.Values;
using Plumora.Exchange.Store;
using Plumora.Platform.Ui;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens.Likes;

public class LikesStateTests
{
    private const string MinimumHint = "Minimum amount for likes is 30!";
    private const string TooFewStarsHint = "You don't have enough stars!";
    private const string PlacedHint = "Likes are going to be delivered soon!";

    /// <summary>
    /// The minimum is checked before the balance: 10 likes with 0 stars gets the minimum hint. 30
    /// likes cost exactly 60 stars, so 59 is one too few. Spaces and a plus sign are accepted,
    /// leaving 250 - 200 = 50. The last row costs 4000000000, which would wrap to -294967296 in 32
    /// bits and look affordable, so the price has to be worked out in a wider type.
    /// </summary>
    [Theory]
    [InlineData("29", 100000, MinimumHint, 100000)]
    [InlineData("30", 60, PlacedHint, 0)]
    [InlineData(" +100 ", 250, PlacedHint, 50)]
    [InlineData("30", 59, TooFewStarsHint, 59)]
    [InlineData("10", 0, MinimumHint, 0)]
    [InlineData("-50", 1000, MinimumHint, 1000)]
    [InlineData("2000000000", 2147483647, TooFewStarsHint, 2147483647)]
    public void A_count_is_priced_at_two_stars_a_like_with_at_least_thirty(string likes, int stars, string hint, int starsAfter)
    {
        var app = new OrderApp(stars: stars).OpenLikes();
        app.AcceptVideo();
        app.Enter(ElementNames.LikesAmount, likes);
        var placed = hint == PlacedHint;
        Assert.Equal(hint, app.Hints[^1]);
        // The app's own balance and the stored one are compared separately, so a debit made on one
        // side only is noticed.
        Assert.Equal(starsAfter, app.Stars);
        Assert.Equal(starsAfter, app.StoredStars);
        Assert.Equal(placed ? 1 : 0, app.Orders(StoreLayout.LikeTasks).Count);
        Assert.Equal("", app.Field(ElementNames.LikesAmount).Text);
        // The panel closes only when an order was placed; after a refusal it stays for another
        // count, with the field emptied.
        Assert.Equal(!placed, app.App.IsShown(ElementNames.LikesVideoPanel));
    }

    [Fact]
    public void A_placed_order_stores_the_video_with_its_count_and_the_debited_account_then_shows_an_interstitial()
    {
        var app = new OrderApp(stars: 100, interstitials: true).OpenLikes();
        app.AcceptVideo();
        app.Enter(ElementNames.LikesAmount, "40");

        var order = Assert.Single(app.Orders(StoreLayout.LikeTasks));
        Assert.Equal(OrderApp.VideoLink, order["Url"]);
        Assert.Equal("bob", order["CreatorId"]);
        Assert.Equal(app.App.Environment.DeviceId, order["DeviceId"]);
        // Whole numbers come back from the store as long, and the values are typed as object, so
        // the expected ones need the L to be equal.
        Assert.Equal(0L, order["LikesOnStart"]);
        Assert.Equal(40L, order["LikesAmount"]);
        // Nothing has been delivered yet, so what is left equals the amount ordered.
        Assert.Equal(40L, order["LikesLeft"]);
        Assert.IsType<Timestamp>(order["ServerTimeStamp"]);
        // 40 likes at two stars each take 80 from 100.
        Assert.Equal(20L, app.StoredStars);
        Assert.Equal(new[] { "videoAddedForLikes" }, app.AnalyticsEvents);
        Assert.False(app.App.IsShown(ElementNames.Loading(ElementNames.LikesScreen)));
        Assert.True(app.InterstitialShown);
    }

    [Fact]
    public void When_the_store_fails_the_stars_come_back_and_the_panel_stays_open_for_another_try()
    {
        var app = new OrderApp(stars: 100, interstitials: true).OpenLikes();
        app.AcceptVideo();
        // The store is closed only once the video is accepted, so that placing the order is the
        // step that fails.
        app.Database.Close();
        app.Enter(ElementNames.LikesAmount, "40");

        Assert.Equal("Can't add task, please check your internet connection!", app.Hints[^1]);
        // The 80 stars for 40 likes must not stay missing, neither from the balance nor from the
        // number on the panel.
        Assert.Equal(100, app.Stars);
        Assert.Equal("100", app.TextOf(ElementNames.LikesStars));
        Assert.True(app.App.IsShown(ElementNames.LikesVideoPanel));
        Assert.False(app.App.IsShown(ElementNames.Loading(ElementNames.LikesScreen)));
        Assert.Contains(app.App.Log.Lines, l => l.StartsWith("Unhandled error in OnLikesInserted", StringComparison.Ordinal));
        // The event and the ad belong to a placed order, so a failed one brings neither.
        Assert.Empty(app.AnalyticsEvents);
        Assert.False(app.InterstitialShown);
    }

    /// <summary>
    /// The last entry is all digits but larger than an int can hold (2147483647), so it is handled
    /// like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("lots")]
    [InlineData("99999999999")]
    public void A_count_that_is_no_number_only_writes_to_the_log_and_empties_the_field(string likes)
    {
        var app = new OrderApp(stars: 500).OpenLikes();
        app.AcceptVideo();
        // Counted after the video is accepted, so hints from before the entry do not matter.
        var hints = app.Hints.Count;
        app.Enter(ElementNames.LikesAmount, likes);
        Assert.Contains("wtf likes", app.App.Log.Lines);
        Assert.Equal(hints, app.Hints.Count);
        Assert.Equal(500, app.Stars);
        Assert.Equal("", app.Field(ElementNames.LikesAmount).Text);
    }

    [Fact]
    public void A_link_is_trimmed_before_the_check_and_an_accepted_one_opens_the_panel_with_the_balance()
    {
        var app = new OrderApp(stars: 321).OpenLikes();
        Assert.False(app.App.IsShown(ElementNames.LikesVideoPanel));
        // Spaces in front and a space with a tab behind must not reach the stored link.
        app.Enter(ElementNames.LikesUrl, "  " + OrderApp.VideoLink + " \t");
        Assert.True(app.App.IsShown(ElementNames.LikesVideoPanel));
        Assert.Equal(OrderApp.VideoLink, app.Data.VideoToPromote!.Url);
        Assert.Equal("321", app.TextOf(ElementNames.LikesStars));
        Assert.Equal("video", app.App.Element<Image>(ElementNames.LikesVideoImage).Picture);
        Assert.Equal("", app.Field(ElementNames.LikesUrl).Text);
    }

    [Fact]
    public void A_refused_link_keeps_the_panel_closed_and_the_likes_field_out_of_reach()
    {
        var app = new OrderApp(stars: 500).OpenLikes();
        // A profile link without a video part is refused.
        app.Enter(ElementNames.LikesUrl, "https://www.tiktok.com/@bob");
        Assert.Equal("Please use valid video URL!", app.Hints[^1]);
        Assert.False(app.App.IsShown(ElementNames.LikesVideoPanel));
        Assert.Equal("", app.Field(ElementNames.LikesUrl).Text);

        // The amount field sits in the closed panel and cannot take the focus, so the typed count
        // goes nowhere.
        app.Enter(ElementNames.LikesAmount, "100");
        Assert.Null(app.App.Input.FocusedField);
        Assert.DoesNotContain("wtf likes", app.App.Log.Lines);
        Assert.Equal(500, app.Stars);
    }

    [Fact]
    public void Leaving_the_screen_closes_the_panel()
    {
        var app = new OrderApp(stars: 500).OpenLikes();
        app.AcceptVideo();
        app.OpenFollowers().OpenLikes();
        Assert.False(app.App.IsShown(ElementNames.LikesVideoPanel));
    }

    /// <summary>
    /// The panel is still open while the video is taken away from the data, so the entry does reach
    /// the screen; it must then end without a hint or a debit.
    /// </summary>
    [Fact]
    public void Without_a_video_to_promote_no_order_is_tried()
    {
        var app = new OrderApp(stars: 500).OpenLikes();
        app.AcceptVideo();
        app.Run(() => app.Data.VideoToPromote = null);
        var hints = app.Hints.Count;
        app.Enter(ElementNames.LikesAmount, "100");
        Assert.Equal(hints, app.Hints.Count);
        Assert.Equal(500, app.Stars);
    }

    /// <summary>
    /// 1500000000 likes cost 3000000000 stars, more than an int holds, and must still show
    /// correctly. Below thirty the line gives the minimum instead of a price, and text that is no
    /// number leaves it empty.
    /// </summary>
    [Theory]
    [InlineData("100", "100 likes cost 200 stars")]
    [InlineData(" 30", "30 likes cost 60 stars")]
    [InlineData("1500000000", "1500000000 likes cost 3000000000 stars")]
    [InlineData("3", "At least 30 likes")]
    [InlineData("-", "")]
    [InlineData("1x", "")]
    public void The_line_under_the_likes_field_prices_the_count_as_it_is_typed(string typed, string line)
    {
        var app = new OrderApp(stars: 500).OpenLikes();
        app.AcceptVideo();
        // Typed without being submitted, so the line can only come from the typing itself.
        app.Run(() =>
        {
            app.App.Input.Tap(app.Field(ElementNames.LikesAmount));
            app.App.Input.Type(typed);
        });
        Assert.Equal(line, app.TextOf(ElementNames.LikesPrice));
    }

    [Fact]
    public void The_tutorial_opens_from_its_button_closes_from_its_own_and_is_hidden_again_on_each_show()
    {
        var app = new OrderApp().OpenLikes();
        Assert.False(app.App.IsShown(ElementNames.LikesTutorial));
        app.Tap(ElementNames.LikesTutorialButton);
        Assert.True(app.App.IsShown(ElementNames.LikesTutorial));
        app.Tap(ElementNames.LikesTutorialClose);
        Assert.False(app.App.IsShown(ElementNames.LikesTutorial));

        app.Tap(ElementNames.LikesTutorialButton);
        // The tutorial is left open while the screen changes, so showing the screen again has to
        // hide it. The taps after that make sure its button still works.
        app.OpenFollowers().OpenLikes();
        Assert.False(app.App.IsShown(ElementNames.LikesTutorial));
        app.Tap(ElementNames.LikesTutorialButton);
        Assert.True(app.App.IsShown(ElementNames.LikesTutorial));
    }
}
