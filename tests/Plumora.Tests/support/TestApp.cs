using Plumora.DocDb.Api;
using Plumora.Exchange.LocalData;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Shell;

namespace Plumora.Tests.Support;

/// <summary>The real app, headless: the real scene on a frame loop driven by hand with a manual clock.</summary>
public sealed class TestApp
{
    public TestApp(IDocumentDatabase? database = null, IPreferences? preferences = null, string? deviceId = null, ManualClock? clock = null, IScreen? screen = null,
        AdNetworkSettings? adNetworks = null, AppLog? log = null)
    {
        Clock = clock ?? new ManualClock();
        Loop = new FrameLoop(Clock);
        Log = log ?? new AppLog(toStandardError: false);
        Environment = new AppEnvironment(Loop, Log)
        {
            Preferences = preferences ?? new MemoryPreferences(),
            DeviceId = deviceId ?? Guid.NewGuid().ToString("N"),
            Browser = Browser,
            Screen = screen ?? new FixedScreen(1920, 160),
            Database = database ?? TestStores.New(),
            // No ad unless a test asks for one: a full-window ad would take the taps of tests about other things.
            AdNetworks = adNetworks ?? AdNetworkSettings.NoFill(),
        };
        App = PlumoraApp.Build(Environment);
    }

    public ManualClock Clock { get; }
    public FrameLoop Loop { get; }
    public AppLog Log { get; }
    public AppEnvironment Environment { get; }
    public RecordingBrowser Browser { get; } = new();
    public PlumoraApp App { get; }
    public IDocumentDatabase Database => Environment.Database;
    public GameData Data => Loop.Invoke(GameData.Get);
    public UiInput Input => App.Input;

    public TestApp Start()
    {
        App.Load();
        return this;
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Loop.RunFrame();
    }

    // A machine busy with the rest of the suite can take seconds for a sign-in; the frame count alone gave up too soon.
    private static readonly TimeSpan LeastWait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Runs frames until the condition holds; database work finishes on other threads meanwhile. Gives up after
    /// maxFrames frames, but never before LeastWait has passed.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames || waited.Elapsed < LeastWait; i++)
        {
            if (Loop.Invoke(condition)) return;
            Loop.RunFrame();
            Loop.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
        Assert.Fail("The condition did not come true in time.");
    }

    public T Find<T>() where T : class => App.Scene.Find<T>();

    public T Element<T>(string name) where T : UiElement =>
        App.Canvas.Find<T>(name) ?? throw new InvalidOperationException($"No element {name}");

    public void Tap(string name) => Loop.Invoke(() => Input.Tap(Element<UiElement>(name)));

    /// <summary>Types into a field as a user would: a tap on it, the text, then Enter.</summary>
    public void Enter(string field, string text) => Loop.Invoke(() =>
    {
        Input.Tap(Element<TextField>(field));
        Input.Type(text);
        Input.PressKey(UiKey.Enter);
    });

    /// <summary>Whether an element can be seen: active, and every group above it not transparent.</summary>
    public bool IsShown(string name)
    {
        App.Canvas.Layout();
        var element = Element<UiElement>(name);
        return element.ActiveInHierarchy && element.EffectiveAlpha > 0.001f;
    }
}
