using Plumora.Ads;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Earn;
using Plumora.Tests.Screens.Earn;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Ads;

public class RewardClosedEarlyTests
{
    private static IReadOnlyList<string> Toasts(TestApp app) => app.Find<ToastLayer>().Messages;

    [Theory]
    [InlineData(AdNetworkSettings.AdmobName)]
    [InlineData(AdNetworkSettings.PlacementAdsName)]
    public void A_rewarded_video_closed_early_says_the_reward_needs_the_whole_video(string network)
    {
        var ads = AdNetworkSettings.Immediate(0);
        (network == AdNetworkSettings.AdmobName ? ads.Admob : ads.PlacementAds).RewardedFill = 1;
        var database = TestStores.New();
        var earn = new TasksApp(database, ads);
        var app = earn.App;
        var manager = app.Find<AdsManager>();

        app.RunUntil(manager.IsRewardReady);
        app.Loop.Invoke(manager.ShowRewardVideo);
        app.Frames(30);
        app.Tap(ElementNames.AdVideoClose);
        app.RunUntil(() => Toasts(app).Contains(RewardCounter.CLOSED_EARLY));
        Assert.Equal(0, app.Data.TimeWhenClaimed);

        app.RunUntil(manager.IsRewardReady);
        app.Loop.Invoke(manager.ShowRewardVideo);
        app.RunUntil(() => app.Element<Text>(ElementNames.AdVideoCountdown).Content.StartsWith("Reward earned!", StringComparison.Ordinal), 3000);
        app.Tap(ElementNames.AdVideoClose);
        app.RunUntil(() => earn.Lines.Contains("You have received 3 stars!"));
        earn.Settle();
        Assert.Equal(1, Toasts(app).Count(t => t == RewardCounter.CLOSED_EARLY));
        Assert.Equal(3, TasksApp.StoredStars(database));
    }
}
