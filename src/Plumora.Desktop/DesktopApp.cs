using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.DocDb;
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
        var log = new AppLog(AppPaths.LogFile(_options.Profile));
        if (!HasDisplay() || !OpenWindow())
        {
            log.Line("Could not open a window: there is no display (DISPLAY is unset, or the display refused it)");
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
            var database = OpenStore(log);
            if (database == null) return 1;
            return RunWindow(ProfileEnvironment.Create(_options.Profile, log, database));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private IDocumentDatabase? OpenStore(AppLog log)
    {
        var url = _options.Store ?? "sqlite:" + DocumentDatabase.DefaultSqlitePath();
        try
        {
            // A service store knows the phone by the identity kept in its profile.
            var profile = new FilePreferences(AppPaths.PreferencesFile(_options.Profile), log);
            var database = DocumentDatabase.OpenAsync(url, profile).GetAwaiter().GetResult();
            log.Line("Store: " + database.Description);
            return database;
        }
        catch (Exception e)
        {
            log.Line($"Could not open the store {DocumentDatabase.Redact(url)}: {e.Message}");
            return null;
        }
    }

    /// <summary>Raylib crashes instead of failing when a Linux desktop has no display to open a window on.</summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        var title = _options.Profile == DesktopOptions.DefaultProfile ? "Plumora" : $"Plumora ({_options.Profile})";
        Raylib.InitWindow(StartWidth, StartHeight, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetTargetFPS(60);
        // Escape belongs to the text fields, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private int RunWindow(AppEnvironment environment)
    {
        var app = PlumoraApp.Build(environment);
        app.Load();
        using var fonts = new FontCache(FontFiles.Find(environment.Log.Line), environment.Log.Line);
        var viewport = new CanvasViewport();
        var renderer = new ElementRenderer(viewport, fonts);
        var input = new InputFeeder(app.Input, environment.Loop, viewport);
        var background = Paint.Of(app.Canvas.ClearColor, 1);
        for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Feed();
            environment.Loop.RunFrame();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            renderer.Draw(app.Canvas);
            var last = frame == _options.Frames;
            var saved = true;
            if (last && _options.ScreenshotPath is { } path) saved = SaveScreenshot(path, environment.Log);
            Raylib.EndDrawing();
            if (last) return saved ? 0 : 1;
        }
        return 0;
    }

    /// <summary>A window that only says why it cannot go on, until it is closed.</summary>
    private int ShowOnly(string message)
    {
        for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Paint.Of(Theme.Background, 1));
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
