using Plumora.DocDb.Open;
using Plumora.Exchange;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Scene;
using Plumora.Views;
using Raylib_cs;

namespace Plumora.Desktop;

/// <summary>The window: opens it, runs the app one frame per drawn frame, and draws its element tree.</summary>
public sealed class DesktopApp
{
    private const int StartWidth = 450;
    private const int StartHeight = 800;

    /// <summary>The smallest window: in it the smallest text is still drawn 11 pixels high.</summary>
    public const int MinWidth = 360;
    public const int MinHeight = 640;

    private readonly DesktopOptions _options;

    public DesktopApp(DesktopOptions options) => _options = options;

    public int Run()
    {
        using var log = new AppLog(AppPaths.LogFile(_options.Profile), verbose: _options.Verbose);
        if (!HasDisplay() || !OpenWindow(log))
        {
            log.Warning("Could not open a window: there is no display (DISPLAY is unset, or the display refused it)");
            return 1;
        }
        try
        {
            using var text = new WindowText(log.Line);
            using var profileLock = ProfileLock.Acquire(AppPaths.ProfileLockFile(_options.Profile));
            if (profileLock.HeldElsewhere)
            {
                log.Warning($"The profile \"{_options.Profile}\" is already open in another window.");
                return ShowOnly($"The profile \"{_options.Profile}\" is already open in another window.", text, log);
            }
            if (profileLock.Problem is { } lockProblem) log.Warning(lockProblem);
            return RunWindow(ProfileEnvironment.Create(_options.Profile, log, text, [log.Problem, profileLock.Problem]), text);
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

    private int RunWindow(AppEnvironment environment, WindowText text)
    {
        var app = PlumoraApp.Build(environment);
        var url = _options.Store ?? DefaultStore(environment.Log);
        // A service store knows the phone by the identity kept in its preferences, which nothing else touches
        // until the app loads.
        var start = new StoreStart(app, url, () => DocumentDatabase.OpenAsync(url, DeviceIdentity.Of(environment.Preferences), log: environment.Log));
        var quit = false;
        start.QuitChosen += () => quit = true;
        start.Begin();
        var window = new WindowFrame(app, text, new WindowDrawTarget());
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

    /// <summary>The store every copy of the app on this machine shares; its folder is made here, and only for it.</summary>
    private static string DefaultStore(AppLog log)
    {
        try
        {
            UserFolders.MakeDefaultStoreFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening the store then says what is in the way.
            log.Warning($"Could not make the folder of the default store ({e.Message})");
        }
        return "sqlite:" + UserFolders.DefaultStore;
    }

    /// <summary>A window that only says why it cannot go on, until it is closed or Quit is pressed.</summary>
    private int ShowOnly(string message, WindowText text, AppLog log)
    {
        var notice = new NoticeScreen(message);
        var loop = new FrameLoop(new SystemClock());
        loop.AddLayoutPass(notice.Canvas.Layout);
        var quit = false;
        notice.Quit.Clicked += () => quit = true;
        var window = new WindowFrame(notice.Canvas, new Platform.Ui.UiInput(notice.Canvas, new RaylibClipboard()), loop, text, new WindowDrawTarget());
        for (var frame = 1; !Raylib.WindowShouldClose() && !quit; frame++)
        {
            window.Draw();
            var last = frame == _options.Frames;
            if (last && _options.ScreenshotPath is { } path) SaveScreenshot(path, log);
            Raylib.EndDrawing();
            if (last) break;
        }
        return 1;
    }

    private static bool SaveScreenshot(string path, AppLog log)
    {
        if (Screenshot.Save(path)) return true;
        log.Warning($"Could not save the screenshot to {path}");
        return false;
    }
}
