using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Plumora.Desktop;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Platform.Ui;
using Plumora.Scene;
using Plumora.Screens.Followers;
using Plumora.Screens.SignIn;
using Plumora.Shell;
using Plumora.Views;
using Raylib_cs;

namespace Plumora.Bench;

/// <summary>
/// The window. On each screen: CPU time of a whole frame (input, the app's frame, drawing the element tree)
/// against a replay of the same draw calls recorded from one of its frames, both unthrottled in the same window,
/// and the managed bytes the UI thread allocates per frame. Then the real desktop program's resident memory,
/// signed in, at its own 60 frames a second, as a user runs it (its own process, workstation GC).
/// </summary>
public static class WindowBench
{
    private const int FramesPerRound = 300;
    private const int Rounds = 5;
    private const int AllocationFrames = 1_000;

    private static readonly (string Tab, string Screen)[] Screens =
        [(ElementNames.EarnTab, "earn"), (ElementNames.FollowersTab, "followers"), (ElementNames.LikesTab, "likes"), (ElementNames.ShopTab, "shop"), (ElementNames.SettingsTab, "settings")];

    /// <param name="msaa">Multisampling as the app decides it (null), or forced on or off; the goals hold for the app's own choice.</param>
    /// <returns>Each figure with its goal ("-" for none) and whether this run met it.</returns>
    public static async Task<List<(Ratio Ratio, string Goal, bool Met)>> RunAsync(BenchStore store, bool? msaa, double minutes, Action<string> report)
    {
        var log = new AppLog(toStandardError: false);
        if (!AppWindow.Open("Plumora bench", 450, 800, msaa, log.Line))
            throw new InvalidOperationException("No window could be opened (is there a display?).");
        var graphics = log.Lines.First(line => line.StartsWith("Graphics:", StringComparison.Ordinal));
        report(graphics);
        var label = graphics.EndsWith("on", StringComparison.Ordinal) ? ", multisampling on" : "";
        try
        {
            var loop = new FrameLoop(new SystemClock());
            var environment = new AppEnvironment(loop, log)
            {
                Database = store.Database,
                Preferences = new MemoryPreferences(),
                Screen = new WindowScreen(),
            };
            var app = PlumoraApp.Build(environment);
            app.Load();
            var replay = new DrawReplay(new WindowDrawTarget());
            using var text = new WindowText(log.Line);
            var window = new WindowFrame(app, text, replay);
            var background = Paint.Of(app.Canvas.ClearColor, 1);
            void AppFrame()
            {
                window.Draw();
                Raylib.EndDrawing();
            }
            void ReplayFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                replay.Replay();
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

            var ratios = new List<(Ratio, string, bool)>();
            var goals = msaa == null;
            foreach (var (tab, screen) in Screens)
            {
                loop.Invoke(() => app.Input.Tap(app.Canvas.Find<UiElement>(tab)!));
                for (var i = 0; i < 180; i++) AppFrame();

                var (median, mean, allocating) = Allocations(AppFrame);

                replay.StartRecording();
                AppFrame();
                replay.StopRecording();
                var ratio = Measure.Compare($"window, CPU per frame on the {screen} screen{label} (ms)", Rounds,
                    () => Cpu(AppFrame), () => Cpu(ReplayFrame));
                ratios.Add((ratio, goals ? "<= 1.1" : "-", ratio.Value <= 1.1));
                ratios.Add((new Ratio($"window, bytes allocated by a frame on the {screen} screen{label}, median of {AllocationFrames:N0}", median, 0), goals ? "0" : "-", median == 0));
                ratios.Add((new Ratio($"window, bytes allocated by a frame on the {screen} screen{label}, mean", mean, 0), "-", true));
                report(string.Create(CultureInfo.InvariantCulture,
                    $"{screen}{label}: {ratio.Candidate:F3} ms vs replay of its {replay.Calls} draw calls {ratio.Baseline:F3} ms, ratio {ratio.Value:F3}; allocated per frame: median {median} B, mean {mean:F1} B; frames that allocated: {string.Join(" ", allocating)}"));
            }
            // While this window is still open: a virtual screen that loses its last window resets, and a window
            // opened just then fails.
            ratios.Add((await AppMemoryAsync(store, minutes, report), "-", true));
            return ratios;
        }
        finally
        {
            AppWindow.Close();
        }
    }

    /// <summary>
    /// Runs the desktop program itself, signed in (its saved data holds a user name, so it signs in at start), for
    /// the given minutes, and reads its resident memory after its first seconds and at the end.
    /// </summary>
    private static async Task<Ratio> AppMemoryAsync(BenchStore store, double minutes, Action<string> report)
    {
        var root = Directory.CreateTempSubdirectory("plumora-bench-window-").FullName;
        try
        {
            const string profile = "benchmemory";
            var preferences = Path.Combine(root, "config", "plumora", "profiles", profile + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(preferences)!);
            var saved = JsonSerializer.Serialize(new Dictionary<string, string> { ["TikTokUserName"] = profile });
            await File.WriteAllTextAsync(preferences, JsonSerializer.Serialize(new Dictionary<string, string> { ["version0000004"] = saved }));

            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plumora.Desktop.dll"));
            foreach (var arg in new[] { "--profile", profile, "--store", store.Url, "--frames", ((int)(minutes * 60 * 60)).ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(arg);
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
            using var program = Process.Start(start)!;
            var output = program.StandardOutput.ReadToEndAsync();
            var errors = program.StandardError.ReadToEndAsync();
            var began = Stopwatch.StartNew();
            double first = 0, last = 0, peak = 0;
            while (!program.HasExited)
            {
                await Task.Delay(500);
                var resident = ResidentMegabytes(program.Id);
                if (resident == 0) continue;
                if (first == 0 && began.Elapsed > TimeSpan.FromSeconds(5)) first = resident;
                last = resident;
                peak = Math.Max(peak, resident);
            }
            await Task.WhenAll(output, errors);
            if (program.ExitCode != 0) throw new InvalidOperationException($"The desktop program exited with {program.ExitCode}: {errors.Result}");
            var log = await File.ReadAllTextAsync(Path.Combine(root, "data", "plumora", "logs", profile + ".log"));
            if (!log.Contains("(FollowersState) state started!", StringComparison.Ordinal))
                throw new InvalidOperationException("The desktop program did not sign in: " + log);
            report(string.Create(CultureInfo.InvariantCulture,
                $"desktop program: resident {first:F1} MB after 5 s, {last:F1} MB after {began.Elapsed.TotalMinutes:F1} min, peak {peak:F1} MB"));
            return new Ratio($"window, the desktop program's resident memory after {minutes:0.#} min signed in vs after its first 5 s (MB)", last, first);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Another process's resident memory from /proc, in MB; 0 once it is gone.</summary>
    private static double ResidentMegabytes(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line == null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The managed bytes the UI thread allocates in each of many frames, and which frames allocated (frame: bytes).</summary>
    private static (double Median, double Mean, List<string> Allocating) Allocations(Action frame)
    {
        var bytes = new List<double>(AllocationFrames);
        var allocating = new List<string>();
        for (var i = 0; i < AllocationFrames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes.Add(allocated);
            if (allocated > 0) allocating.Add($"{i}: {allocated}");
        }
        return (Measure.Median(bytes), bytes.Average(), allocating);
    }

    /// <summary>Process CPU time per frame over a run of frames.</summary>
    private static TimeSpan Cpu(Action frame)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        for (var i = 0; i < FramesPerRound; i++) frame();
        process.Refresh();
        return (process.TotalProcessorTime - before) / FramesPerRound;
    }
}
