using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Tests.Support;

namespace Plumora.Tests.Screens;

public class OrderScreensLayoutTests
{
    [Fact]
    public void Under_the_tallest_banner_every_control_of_the_order_screens_stays_above_the_menu()
    {
        var ads = AdNetworkSettings.Immediate(0);
        ads.FBAds.BannerFill = 1;
        var app = new TestApp(screen: new FixedScreen(2400, 420), adNetworks: ads).Start();
        app.RunUntil(() => app.Element<UiElement>("MainPanel").OffsetMin.Y > 200, 5000);
        app.App.Canvas.Layout();

        var menuTop = app.Element<UiElement>("Menu").WorldRect.Max.Y;
        var top = app.Element<UiElement>("Screens").WorldRect.Max.Y;
        var lowest = new[] { "Followers400", "Followers200", "LikesUrl", "LikesAmount", "LikesRule", "LikesTutorialCard", "LikesTutorialClose" }
            .Select(app.Element<UiElement>).ToList();
        Assert.All(lowest, e => Assert.InRange(e.WorldRect.Min.Y, menuTop, top));
        Assert.All(lowest, e => Assert.InRange(e.WorldRect.Max.Y, menuTop, top));
    }
}
