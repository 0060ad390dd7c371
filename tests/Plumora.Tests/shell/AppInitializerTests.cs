using System.Numerics;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Shell;
using Plumora.Tests.Support;

namespace Plumora.Tests.Shell;

public class AppInitializerTests
{
    [Fact]
    public void A_banner_moves_the_main_panel_up_by_its_height_in_canvas_units()
    {
        var app = new TestApp(screen: new FixedScreen(2400, 420));
        app.Start();
        app.Loop.Invoke(() => app.Find<AppInitializer>().AdjustPanelView(new Vector2(1080, 150)));
        Assert.Equal(new Vector2(0, 120), app.Element<UiElement>("MainPanel").OffsetMin);
    }

    [Fact]
    public void A_rotator_turns_a_quarter_turn_per_second_whatever_the_frame_rate()
    {
        var clock = new ManualClock(frameTime: 1f / 7);
        var loop = new FrameLoop(clock);
        var element = new UiElement("Wheel");
        loop.Register(new Rotator(element, clock) { _direction = Vector3.UnitZ, _speed = 90 });
        for (var i = 0; i < 7; i++) loop.RunFrame();
        Assert.Equal(90f, element.Rotation, 3);
    }
}
