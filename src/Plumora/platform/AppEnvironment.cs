using Plumora.DocDb.Api;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Services.Ads;
using Plumora.Platform.Ui;

namespace Plumora.Platform;

/// <summary>
/// Everything one running app reaches the outside world through. The scene hands each component the parts
/// it uses. Several apps can run in one process (tests, the simulator), each on its own frame loop, so the
/// static entry points (the log, the hint, the saved data) find their app through the loop that runs it.
/// </summary>
public sealed class AppEnvironment
{
    private GameData? _gameData;
    private PhoneContext? _phone;

    public AppEnvironment(FrameLoop loop, AppLog log)
    {
        Loop = loop;
        Log = log;
        loop.Owner = this;
        loop.UnhandledError ??= log.Exception;
        Analytics = new JsonLinesAnalytics(null, log, () => loop.Clock.UtcNow);
        SocialSdk = new SimulatedSocialSdk(loop);
    }

    /// <summary>The app whose UI thread (or scope) is running on this thread.</summary>
    public static AppEnvironment Current =>
        FrameLoop.Current?.Owner as AppEnvironment
        ?? throw new InvalidOperationException("No app is running on this thread.");

    public FrameLoop Loop { get; }
    public IClock Clock => Loop.Clock;
    public AppLog Log { get; }

    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public string DeviceId { get; init; } = Guid.NewGuid().ToString("N");

    /// <summary>What went wrong with the phone's own files before the window opened, told to the user at start.</summary>
    public IReadOnlyList<string> DeviceProblems { get; init; } = [];
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public IBrowser Browser { get; init; } = new RecordingBrowser();
    public IScreen Screen { get; init; } = new FixedScreen(1920, 160);

    /// <summary>How wide texts are drawn, for boxes that fit what they hold; the window measures with its font.</summary>
    public ITextMeasure TextMeasure { get; init; } = new EstimatedTextMeasure();

    /// <summary>
    /// The shared document database every copy of the app reads and writes. A window sets it once the store
    /// has opened, after the scene is built and before it loads.
    /// </summary>
    public IDocumentDatabase Database { get; set; } = null!;
    public IAnalytics Analytics { get; init; }
    public ISocialSdk SocialSdk { get; init; }

    /// <summary>The app's identifier in the app store.</summary>
    public string PackageIdentifier { get; init; } = "app.plumora";

    /// <summary>How the simulated ad networks fill and how fast they answer.</summary>
    public AdNetworkSettings AdNetworks { get; init; } = AdNetworkSettings.Realistic();

    /// <summary>Where short messages go on screen; none means the log only.</summary>
    public IToastService? Toasts { get; set; }

    /// <summary>The signed-in user's data saved on this phone, read on first use.</summary>
    public GameData GameData => _gameData ??= GameData.Load(Preferences, Log, DeviceId);

    /// <summary>This phone as the exchange sees it.</summary>
    public PhoneContext Phone => _phone ??= new PhoneContext(DeviceId, GameData, new ClockTime(Clock), Log);
}
