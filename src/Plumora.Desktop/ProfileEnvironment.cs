using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Services;
using Plumora.Platform.Ui;

namespace Plumora.Desktop;

/// <summary>Makes the app's environment for one profile: its log, preferences, device id and analytics files; the store is set once it is open.</summary>
public static class ProfileEnvironment
{
    /// <param name="earlierProblems">What went wrong with the profile's files before (its log, its lock), to be told with the rest.</param>
    public static AppEnvironment Create(string profile, AppLog log, ITextMeasure textMeasure, IEnumerable<string?> earlierProblems)
    {
        var loop = new FrameLoop(new SystemClock());
        var preferences = new FilePreferences(AppPaths.PreferencesFile(profile), log);
        var deviceId = DeviceIdentifier.LoadOrCreate(preferences);
        var analytics = new JsonLinesAnalytics(AppPaths.AnalyticsFile(profile), log, () => loop.Clock.UtcNow);
        var environment = new AppEnvironment(loop, log)
        {
            Preferences = preferences,
            DeviceId = deviceId,
            DeviceProblems = earlierProblems.Append(preferences.Problem).Append(analytics.Problem).OfType<string>().ToList(),
            Browser = new SystemBrowser(log),
            Analytics = analytics,
            Clipboard = new RaylibClipboard(),
            Screen = new WindowScreen(),
            TextMeasure = textMeasure,
        };
        preferences.ProblemFound += message => environment.Toasts?.Show(message);
        analytics.ProblemFound += message => environment.Toasts?.Show(message);
        return environment;
    }
}
