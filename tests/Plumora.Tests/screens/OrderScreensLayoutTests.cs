/*
 * Starts the app on a 2400 by 420 screen with one network's banner fill set to 1, then checks that
 * controls of the followers and likes screens lie, from bottom edge to top edge, between the top
 * of the menu and the top of the screens area.
 */
using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Screens;

public class OrderScreensLayoutTests
{
    [Fact]
    public void Under_the_tallest_banner_every_control_of_the_order_screens_stays_above_the_menu()
    {
        var ads = AdNetworkSettings.Immediate(0);
        ads.FBAds.BannerFill = 1;
        var app = new TestApp(screen: new FixedScreen(2400, 420), adNetworks: ads).Start();
        // Waits for the main panel's bottom offset to pass 200 so that the rectangles are measured
        // with the panel already raised, after one more layout pass.
        app.RunUntil(() => app.Element<UiElement>(ElementNames.MainPanel).OffsetMin.Y > 200, 5000);
        app.App.Canvas.Layout();

        var menuTop = app.Element<UiElement>(ElementNames.Menu).WorldRect.Max.Y;
        var top = app.Element<UiElement>(ElementNames.Screens).WorldRect.Max.Y;
        var lowest = new[] { ElementNames.FollowersPack(400), ElementNames.FollowersPack(200), ElementNames.LikesUrl, ElementNames.LikesAmount, ElementNames.LikesRule, ElementNames.LikesTutorialCard, ElementNames.LikesTutorialClose }
            .Select(app.Element<UiElement>).ToList();
        Assert.All(lowest, e => Assert.InRange(e.WorldRect.Min.Y, menuTop, top));
        Assert.All(lowest, e => Assert.InRange(e.WorldRect.Max.Y, menuTop, top));
    }
}
