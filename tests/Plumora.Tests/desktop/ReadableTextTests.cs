using Plumora.Desktop;
using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Screens.Followers;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Desktop;

/// <summary>Every text of the app, in the smallest window the desktop allows, is drawn tall enough to read.</summary>
public class ReadableTextTests
{
    private const float LeastPixels = 11;

    [Fact]
    public void No_text_of_any_screen_panel_or_ad_is_drawn_under_11_pixels_in_the_smallest_window()
    {
        var scale = Math.Min(DesktopApp.MinWidth / Canvas.ReferenceWidth, DesktopApp.MinHeight / Canvas.ReferenceHeight);
        // The ads size themselves from the window's pixels, as an ad network's SDK does.
        var ads = AdNetworkSettings.Immediate(0);
        ads.Admob.BannerFill = 1;
        var preferences = new MemoryPreferences();
        preferences.SetString("version0000004", "{\"TikTokUserName\":\"bob\"}");
        var app = new TestApp(TestStores.New(), preferences, screen: new FixedScreen(DesktopApp.MinHeight, 160), adNetworks: ads).Start();
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState);
        app.RunUntil(() => app.IsShown(ElementNames.AdBanner));

        var small = app.Loop.Invoke(() => app.App.Canvas.SelfAndDescendants().OfType<Text>()
            // Hidden ones too: every screen, panel and ad is built at start, filled when shown.
            .Select(text => (text.Name, Pixels: Math.Min(text.FontSize, text.MinFontSize ?? text.FontSize) * scale))
            .Where(text => text.Pixels < LeastPixels)
            .Select(text => $"{text.Name} {text.Pixels:0.0} px")
            .ToList());

        Assert.True(small.Count == 0, "Too small: " + string.Join(", ", small));
    }
}
