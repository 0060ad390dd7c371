using System.Diagnostics;
using Plumora.Desktop;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Raylib_cs;

namespace Plumora.Bench;

/// <summary>
/// The window: CPU time of a whole frame (input, the app's frame, drawing the element tree) on each screen,
/// against an empty raylib frame, both unthrottled in the same window; then the process's memory after
/// minutes on the earn screen at the app's own 60 frames a second.
/// </summary>
public static class WindowBench
{
    private const int Frames = 600;

    private static readonly (string Tab, string Screen)[] Screens =
        [(ElementNames.EarnTab, "earn"), (ElementNames.FollowersTab, "followers"), (ElementNames.LikesTab, "likes"), (ElementNames.ShopTab, "shop"), (ElementNames.SettingsTab, "settings")];

    public static async Task<List<Ratio>> RunAsync(BenchStore store, double minutesOnEarn, Action<string> report)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(450, 800, "Plumora bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window could be opened (is there a display?).");
        try
        {
            var loop = new FrameLoop(new SystemClock());
            var log = new AppLog(toStandardError: false);
            var environment = new AppEnvironment(loop, log)
            {
                Database = store.Database,
                Preferences = new MemoryPreferences(),
                Screen = new WindowScreen(),
            };
            var app = PlumoraApp.Build(environment);
            app.Load();
            using var fonts = new FontCache(FontFiles.Find(log.Line), log.Line);
            var viewport = new CanvasViewport();
            var renderer = new ElementRenderer(viewport, fonts);
            var input = new InputFeeder(app.Input, loop, viewport);
            var background = Paint.Of(app.Canvas.ClearColor, 1);
            void AppFrame()
            {
                viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Feed();
                loop.RunFrame();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                renderer.Draw(app.Canvas);
                Raylib.EndDrawing();
            }
            void EmptyFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Raylib.EndDrawing();
            }
            void Until(Func<bool> condition)
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!loop.Invoke(condition))
                {
                    if (DateTime.UtcNow > deadline) throw new TimeoutException("The app did not get there in a minute.");
                    AppFrame();
                }
            }
            StateSwitcher Switcher() => app.Scene.Find<StateSwitcher>();

            Until(() => Switcher().CurrentState is AuthState);
            for (var i = 0; i < 60; i++) AppFrame();
            loop.Invoke(() =>
            {
                app.Input.Tap(app.Canvas.Find<TextField>(ElementNames.SignInName)!);
                app.Input.Type("benchwindow");
                app.Input.PressKey(UiKey.Enter);
            });
            Until(() => Switcher().CurrentState is FollowersState);

            var ratios = new List<Ratio>();
            foreach (var (tab, screen) in Screens)
            {
                loop.Invoke(() => app.Input.Tap(app.Canvas.Find<UiElement>(tab)!));
                for (var i = 0; i < 120; i++) AppFrame();
                var ratio = Measure.Compare($"window, CPU per frame on the {screen} screen (ms)", 5,
                    () => Cpu(AppFrame), () => Cpu(EmptyFrame));
                ratios.Add(ratio);
                report($"{screen}: {ratio.Candidate:F3} ms vs empty {ratio.Baseline:F3} ms");
            }

            loop.Invoke(() => app.Input.Tap(app.Canvas.Find<UiElement>(ElementNames.EarnTab)!));
            Raylib.SetTargetFPS(60);
            for (var i = 0; i < 120; i++) AppFrame();
            var startMemory = Memory();
            var end = DateTime.UtcNow.AddMinutes(minutesOnEarn);
            while (DateTime.UtcNow < end) AppFrame();
            var endMemory = Memory();
            ratios.Add(new Ratio($"window, memory after {minutesOnEarn:F0} min on the earn screen vs after its first 2 s (MB)", endMemory, startMemory));
            await Task.CompletedTask;
            return ratios;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Process CPU time per frame over a run of frames.</summary>
    private static TimeSpan Cpu(Action frame)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        for (var i = 0; i < Frames; i++) frame();
        process.Refresh();
        return (process.TotalProcessorTime - before) / Frames;
    }

    /// <summary>The process's resident memory, in MB, after a full collection.</summary>
    private static double Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }
}
