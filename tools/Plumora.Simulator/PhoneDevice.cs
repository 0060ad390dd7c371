using Plumora.DocDb.Api;
using Plumora.Exchange.LocalData;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Shell;

namespace Plumora.Simulator;

/// <summary>
/// One simulated phone: the whole app (its own scene, frame loop, device identifier and saved data in a
/// folder of its own) on the thread that drives it, with what a user's fingers and the phone's focus do to it.
/// </summary>
public sealed class PhoneDevice : IDisposable
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(16);

    private readonly IDocumentDatabase _database;
    private readonly string _folder;
    private readonly AdNetworkSettings _adNetworks;
    private readonly FilePreferences _preferences;
    private int _starts;

    public PhoneDevice(IDocumentDatabase database, string folder, AdNetworkSettings adNetworks)
    {
        _database = database;
        _folder = folder;
        _adNetworks = adNetworks;
        Directory.CreateDirectory(folder);
        _preferences = new FilePreferences(Path.Combine(folder, "preferences.json"));
        DeviceId = DeviceIdentifier.LoadOrCreate(_preferences);
    }

    public string DeviceId { get; }
    public FrameLoop Loop { get; private set; } = null!;
    public AppLog Log { get; private set; } = null!;
    public RecordingBrowser Browser { get; private set; } = null!;
    public PlumoraApp App { get; private set; } = null!;

    public BaseState? Screen => Loop.Invoke(() => App.Scene.Find<StateSwitcher>().CurrentState);
    public int Stars => Loop.Invoke(() => GameData.Get().UserData?.StarsAmount ?? 0);

    /// <summary>Opens the app, as tapping its icon does. An app already open is left behind, as when the phone kills it.</summary>
    public void Start()
    {
        _starts++;
        Log?.Dispose();
        Loop = new FrameLoop(new SystemClock());
        Log = new AppLog(Path.Combine(_folder, $"app-{_starts}.log"), toStandardError: false);
        Browser = new RecordingBrowser();
        var environment = new AppEnvironment(Loop, Log)
        {
            Database = _database,
            DeviceId = DeviceId,
            Preferences = _preferences,
            Browser = Browser,
            AdNetworks = _adNetworks,
        };
        App = PlumoraApp.Build(environment);
        App.Load();
    }

    /// <summary>Runs frames, in real time, until the condition holds.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 30)
    {
        if (!TryWaitUntil(condition, seconds)) throw new TimeoutException($"Waited {seconds} s for {what}.");
    }

    /// <summary>Runs frames until the condition holds (true) or the time is up (false).</summary>
    public bool TryWaitUntil(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Loop.Invoke(condition))
        {
            if (DateTime.UtcNow > deadline) return false;
            Frame();
        }
        return true;
    }

    public void Pause(TimeSpan span)
    {
        var until = DateTime.UtcNow + span;
        while (DateTime.UtcNow < until) Frame();
    }

    public T Element<T>(string name) where T : UiElement =>
        Loop.Invoke(() => App.Canvas.Find<T>(name)) ?? throw new InvalidOperationException($"The app has no element {name}.");

    /// <summary>Whether a user can see the element: active, and nothing above it transparent.</summary>
    public bool IsShown(string name) => Loop.Invoke(() =>
    {
        var element = App.Canvas.Find<UiElement>(name);
        return element != null && element.ActiveInHierarchy && element.EffectiveAlpha > 0.001f;
    });

    /// <summary>Fully faded in and taking taps.</summary>
    public bool IsSettled(string name) => Loop.Invoke(() =>
    {
        var element = App.Canvas.Find<UiElement>(name);
        return element != null && element.ActiveInHierarchy && element.EffectiveAlpha > 0.99f
            && element.TakesInput() && element.IsInteractable();
    });

    public bool IsActive(string name) => Loop.Invoke(() => App.Canvas.Find<UiElement>(name)?.ActiveSelf ?? false);

    /// <summary>A finger's tap on the middle of the element: whatever lies on top there gets it.</summary>
    public void Tap(string name)
    {
        var element = Element<UiElement>(name);
        Loop.Invoke(() => App.Input.Tap(element));
        Frame();
    }

    /// <summary>Taps the field, types the text and presses Enter.</summary>
    public void Type(string field, string text)
    {
        var element = Element<TextField>(field);
        Loop.Invoke(() =>
        {
            App.Input.Tap(element);
            App.Input.Type(text);
            App.Input.PressKey(UiKey.Enter);
        });
        Frame();
    }

    /// <summary>The user leaves the app (for TikTok) and, a moment later, comes back.</summary>
    public void LeaveAndReturn(TimeSpan away)
    {
        Loop.SetFocus(false);
        Pause(away);
        Loop.SetFocus(true);
        Frame();
    }

    /// <summary>Closes the open app's log file.</summary>
    public void Dispose() => Log?.Dispose();

    private void Frame()
    {
        Loop.RunFrame();
        Loop.WaitForWork(FrameTime);
    }
}
