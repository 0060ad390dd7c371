/*
 * Sets up what an ad adapter test needs without starting the app: a manual clock, a frame loop, a
 * canvas with an ad layer, and a presenter that draws there. Nothing advances by itself; a test
 * calls Init and the show methods through Run, then moves time on with Frames or RunUntil. Tap and
 * IsShown find elements on the canvas by name.
 */
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;

namespace Plumora.Tests.Ads;

/// <summary>One ad network adapter on its simulated SDK, with the presenter in a bare window, on a hand-driven frame loop.</summary>
internal sealed class AdNetworkRig
{
    public AdNetworkRig(IScreen? screen = null, float frameTime = 1f / 60f)
    {
        Clock = new ManualClock(frameTime: frameTime);
        Loop = new FrameLoop(Clock);
        Log = new AppLog(toStandardError: false);
        Environment = new AppEnvironment(Loop, Log) { Screen = screen ?? new FixedScreen(1920, 160) };
        Canvas = new Canvas();
        var layer = Canvas.Add(new UiElement("Ads")).Stretch();
        Presenter = new AdPresenter(layer, Loop, Environment.Screen);
        Loop.Register(Presenter);
        Loop.AddLayoutPass(Canvas.Layout);
        Input = new UiInput(Canvas, new MemoryClipboard());
    }

    public ManualClock Clock { get; }
    public FrameLoop Loop { get; }
    public AppLog Log { get; }
    public AppEnvironment Environment { get; }
    public Canvas Canvas { get; }
    public AdPresenter Presenter { get; }
    public UiInput Input { get; }

    public static SimulatedNetworkSettings Network(string name, double fill = 1) => SimulatedNetworkSettings.Immediate(name, fill);

    public void Run(Action action) => Loop.Invoke(action);

    public T Run<T>(Func<T> func) => Loop.Invoke(func);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Loop.RunFrame();
    }

    /// <summary>Runs frames until the condition holds, waiting for the SDK's background callbacks meanwhile.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        // The condition is checked before each frame, so one that already holds runs none. It may
        // be evaluated up to 2000 times, so any side effect it has is repeated. The short wait
        // gives pool threads time to queue their callbacks.
        for (var i = 0; i < maxFrames; i++)
        {
            if (Loop.Invoke(condition)) return;
            Loop.RunFrame();
            Loop.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
        Assert.Fail("The condition did not come true in time.");
    }

    public void Tap(string name) => Run(() => Input.Tap(Canvas.Find<UiElement>(name)!));

    public bool IsShown(string name)
    {
        // Lays out first, so that changes made since the last frame count. A name that is not on
        // the canvas throws instead of giving false.
        Canvas.Layout();
        return Canvas.Find<UiElement>(name)!.ActiveInHierarchy;
    }

    public bool Logged(string line) => Log.Lines.Contains(line);
}
