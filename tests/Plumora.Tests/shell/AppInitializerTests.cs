/*
 * Checks three pieces of the app's shell: room for a banner, the turning wheel and the start of
 * the social SDK. Each test uses a fixed screen or a manual clock and runs only the frames it
 * needs, so sizes, angles and request counts come out exactly.
 */
using System.Numerics;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Shell;
using Plumora.Tests.Support;
using Plumora.Views;

namespace Plumora.Tests.Shell;

public class AppInitializerTests
{
    [Fact]
    public void A_banner_moves_the_main_panel_up_by_its_height_in_canvas_units()
    {
        var app = new TestApp(screen: new FixedScreen(2400, 420));
        app.Start();
        app.Loop.Invoke(() => app.Find<AppInitializer>().AdjustPanelView(new Vector2(1080, 150)));
        // The banner's 150 becomes 120 on this screen, a scale of 1.25, so passing the height on
        // unconverted would fail here.
        Assert.Equal(new Vector2(0, 120), app.Element<UiElement>(ElementNames.MainPanel).OffsetMin);
    }

    [Fact]
    public void A_rotator_turns_a_quarter_turn_per_second_whatever_the_frame_rate()
    {
        // Seven frames of 1/7 second add up to one second, which at a speed of 90 gives 90
        // degrees. A seventh has no exact binary form, so the result is compared to three
        // decimals.
        var clock = new ManualClock(frameTime: 1f / 7);
        var loop = new FrameLoop(clock);
        var element = new UiElement("Wheel");
        loop.Register(new Rotator(element, clock) { _direction = Vector3.UnitZ, _speed = 90 });
        for (var i = 0; i < 7; i++) loop.RunFrame();
        Assert.Equal(90f, element.Rotation, 3);
    }

    /// <summary>
    /// Activation follows only an SDK that is ready: at once if it was initialised before, or after
    /// one successful request. A failed request leads to a log line and no activation.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, false, 1, 1)]
    [InlineData(false, true, 1, 0)]
    public void The_social_sdk_is_initialised_only_when_it_is_not_yet_and_told_that_the_app_opened(bool initialized, bool fails, int initRequests, int activations)
    {
        var loop = new FrameLoop(new ManualClock());
        var social = new SimulatedSocialSdk(loop, initialized, fails);
        var environment = new AppEnvironment(loop, new AppLog(toStandardError: false)) { SocialSdk = social, Database = TestStores.New() };
        PlumoraApp.Build(environment).Load();
        loop.RunFrame();
        Assert.Equal((initRequests, activations), (social.InitRequests, social.Activations));
        Assert.Equal(fails, environment.Log.Lines.Contains("Failed to initialize the social SDK"));
    }
}
