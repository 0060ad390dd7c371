using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;

namespace Plumora.Desktop;

/// <summary>Makes the app's environment for one profile: its log, preferences, device id and analytics files; the store is set once it is open.</summary>
public static class ProfileEnvironment
{
    public static AppEnvironment Create(string profile, AppLog log)
    {
        var loop = new FrameLoop(new SystemClock());
        var preferences = new FilePreferences(AppPaths.PreferencesFile(profile), log);
        var deviceId = DeviceIdentifier.LoadOrCreate(preferences);
        var environment = new AppEnvironment(loop, log)
        {
            Preferences = preferences,
            DeviceId = deviceId,
            DeviceProblems = preferences.Problem is { } problem ? [problem] : [],
            Browser = new SystemBrowser(log),
            Analytics = new JsonLinesAnalytics(AppPaths.AnalyticsFile(profile), log, () => loop.Clock.UtcNow),
            Clipboard = new RaylibClipboard(),
            Screen = new WindowScreen(),
        };
        preferences.ProblemFound += message => environment.Toasts?.Show(message);
        return environment;
    }
}
