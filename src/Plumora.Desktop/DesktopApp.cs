using Plumora.DocDb.Open;
using Plumora.Exchange;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Scene;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>The window: opens it, runs the app one frame per drawn frame, and draws its element tree.</summary>
public sealed class DesktopApp
{
    private const int StartWidth = 450;
    private const int StartHeight = 800;
    private const int MinWidth = 270;
    private const int MinHeight = 480;

    private readonly DesktopOptions _options;

    public DesktopApp(DesktopOptions options) => _options = options;

    public int Run()
    {
        using var log = new AppLog(AppPaths.LogFile(_options.Profile));
        const string noWindow = "Could not open a window: there is no display (DISPLAY is unset, or the display refused it)";
        if (!HasDisplay() || !OpenWindow(log))
        {
            log.Line(noWindow);
            return 1;
        }
        try
        {
            using var profileLock = ProfileLock.TryAcquire(AppPaths.ProfileLockFile(_options.Profile));
            if (profileLock == null)
            {
                log.Line($"The profile \"{_options.Profile}\" is already open in another window.");
                return ShowOnly($"The profile \"{_options.Profile}\"\nis already open\nin another window.");
            }
            return RunWindow(ProfileEnvironment.Create(_options.Profile, log));
        }
        finally
        {
            AppWindow.Close();
        }
    }

    /// <summary>Raylib crashes instead of failing when a Linux desktop has no display to open a window on.</summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private bool OpenWindow(AppLog log)
    {
        var title = _options.Profile == DesktopOptions.DefaultProfile ? "Plumora" : $"Plumora ({_options.Profile})";
        if (!AppWindow.Open(title, StartWidth, StartHeight, _options.Msaa, log.Line)) return false;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetTargetFPS(60);
        return true;
    }

    private int RunWindow(AppEnvironment environment)
    {
        var app = PlumoraApp.Build(environment);
        var url = _options.Store ?? "sqlite:" + UserFolders.DefaultStore;
        // A service store knows the phone by the identity kept in its preferences, which nothing else touches
        // until the app loads.
        var start = new StoreStart(app, url, () => DocumentDatabase.OpenAsync(url, DeviceIdentity.Of(environment.Preferences), log: environment.Log));
        var quit = false;
        start.QuitChosen += () => quit = true;
        start.Begin();
        using var window = new WindowFrame(app, environment.Log, new WindowDrawTarget());
        try
        {
            for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                window.Draw();
                var last = frame == _options.Frames;
                var saved = true;
                if (last && _options.ScreenshotPath is { } path) saved = SaveScreenshot(path, environment.Log);
                Raylib.EndDrawing();
                if (quit) return 1;
                if (last) return saved ? 0 : 1;
            }
            return start.Loaded ? 0 : 1;
        }
        finally
        {
            // The feed's listeners stop reading the store before the process goes.
            environment.Loop.Invoke(app.Scene.Find<ServerCommunicator>().StopFollowing);
        }
    }

    /// <summary>A window that only says why it cannot go on, until it is closed.</summary>
    private int ShowOnly(string message)
    {
        for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            var size = Math.Max(12, Raylib.GetScreenWidth() / 28);
            Raylib.DrawText(message, size, Raylib.GetScreenHeight() / 2 - size, size, Color.RayWhite);
            Raylib.EndDrawing();
            if (frame == _options.Frames) return 1;
        }
        return 1;
    }

    private static bool SaveScreenshot(string path, AppLog log)
    {
        if (Screenshot.Save(path)) return true;
        log.Line($"Could not save the screenshot to {path}");
        return false;
    }
}
