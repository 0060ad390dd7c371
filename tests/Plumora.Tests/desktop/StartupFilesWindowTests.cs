using Plumora.Platform.Device;
using Plumora.Tests.Support;

namespace Plumora.Tests.Desktop;

/// <summary>The first minutes in the window: what a new user meets when files are in the way, and what the terminal shows.</summary>
public class StartupFilesWindowTests
{
    private static readonly (byte R, byte G, byte B) Background = (0x0F, 0x11, 0x17);
    private static readonly (byte R, byte G, byte B) Toast = (0x3A, 0x41, 0x52);
    private static readonly (byte R, byte G, byte B) SurfaceRaised = (0x25, 0x2A, 0x36);

    [WindowFact]
    public void Every_file_of_the_profile_being_a_folder_still_starts_the_window_which_tells_each_with_its_path_and_keeps_them()
    {
        RequireScreen();
        using var program = new DesktopProgram();
        var profiles = Path.Combine(program.ConfigHome, "plumora", "profiles");
        var data = Path.Combine(program.DataHome, "plumora");
        var files = new[]
        {
            Path.Combine(profiles, "files.json"),
            Path.Combine(profiles, "files.lock"),
            Path.Combine(data, "logs", "files.log"),
            Path.Combine(data, "analytics", "files.jsonl"),
        };
        foreach (var file in files)
        {
            Directory.CreateDirectory(file);
            File.WriteAllText(Path.Combine(file, "keep.txt"), "mine");
        }
        var shot = Path.Combine(program.Root, "files.png");

        var (exitCode, _, errors) = program.Run("--profile", "files", "--store", "sqlite:" + Path.Combine(program.Root, "store.db"),
            "--frames", "120", "--screenshot", shot);

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        Assert.All(files, file =>
        {
            Assert.Contains($"{file}: it is a folder", errors);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(file, "keep.txt")));
        });
        var image = PngImage.Read(shot);
        Assert.True(image.Pixels().Count(p => Near((p.R, p.G, p.B), Toast)) > 20_000, "The first problem's toast is not in the window");
    }

    [WindowFact]
    public void A_store_whose_folder_does_not_exist_is_told_in_the_window_and_no_folder_is_made()
    {
        RequireScreen();
        using var program = new DesktopProgram();
        var missing = Path.Combine(program.Root, "nonexistent", "dir");
        var shot = Path.Combine(program.Root, "missing.png");

        var (exitCode, _, errors) = program.Run("--profile", "missing", "--store", Path.Combine(missing, "store.db"), "--frames", "90", "--screenshot", shot);

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        Assert.Contains("Could not open the store ", errors);
        Assert.False(Directory.Exists(Path.Combine(program.Root, "nonexistent")));
        Assert.DoesNotContain("Store: ", program.Log("missing"));
    }

    [WindowFact]
    public void The_default_store_gets_its_folder_made()
    {
        RequireScreen();
        using var program = new DesktopProgram();

        var (exitCode, _, errors) = program.Run("--profile", "default-store", "--frames", "60");

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        Assert.True(File.Exists(Path.Combine(program.DataHome, "plumora", "store.db")), program.Log("default-store"));
    }

    [WindowFact]
    public void A_profile_open_in_another_window_is_told_in_the_apps_look_with_Quit()
    {
        RequireScreen();
        using var program = new DesktopProgram();
        var shot = Path.Combine(program.Root, "busy.png");
        using var other = ProfileLock.Acquire(Path.Combine(program.ConfigHome, "plumora", "profiles", "busy.lock"));
        Assert.False(other.HeldElsewhere);

        var (exitCode, _, errors) = program.Run("--profile", "busy", "--frames", "30", "--screenshot", shot);

        Assert.Equal(1, exitCode);
        Assert.Contains("The profile \"busy\" is already open in another window.", errors);
        var image = PngImage.Read(shot);
        var pixels = image.Pixels().Select(p => (p.R, p.G, p.B)).ToList();
        Assert.True(pixels.Count(p => Near(p, Background)) > pixels.Count / 2, "The app's background does not fill the window");
        Assert.True(pixels.Count(p => Near(p, SurfaceRaised)) > 5_000, "No Quit button");
        Assert.True(pixels.Distinct().Count() > 50, "The text is not drawn smooth, in the app's font");
    }

    [WindowFact]
    public void Quit_closes_the_window_of_a_profile_open_elsewhere()
    {
        RequireScreen();
        using var program = new DesktopProgram();
        using var other = ProfileLock.Acquire(Path.Combine(program.ConfigHome, "plumora", "profiles", "taken.lock"));
        using var process = program.Start("--profile", "taken", "--frames", "100000");
        try
        {
            var window = VirtualScreen.FindWindow("Plumora (taken)");
            // Quit, where the notice puts it in a 450 x 800 window; a tap before its first frame is made again.
            for (var tap = 0; tap < 10 && !process.HasExited; tap++)
            {
                VirtualScreen.MovePointer(window, 225, 525);
                VirtualScreen.PressAndReleaseInOneFrame(process);
                process.WaitForExit(TimeSpan.FromSeconds(2));
            }

            Assert.Equal(1, program.WaitForExit(process).ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    [WindowFact]
    public void The_terminal_gets_warnings_and_errors_the_log_file_everything_and_verbose_echoes_it_all()
    {
        RequireScreen();
        using var program = new DesktopProgram();
        var store = "sqlite:" + Path.Combine(program.Root, "store.db");

        var (quietExit, _, quiet) = program.Run("--profile", "quiet", "--store", store, "--frames", "60");
        var (verboseExit, _, verbose) = program.Run("--profile", "loud", "--store", store, "--frames", "60", "--verbose");

        Assert.Equal((0, 0), (quietExit, verboseExit));
        Assert.Contains("Idle (IdleState) state stopped!", program.Log("quiet"));
        Assert.Contains("Store: SQLite", program.Log("quiet"));
        Assert.DoesNotContain("state stopped!", quiet);
        Assert.DoesNotContain("Store: SQLite", quiet);
        Assert.DoesNotContain("Graphics:", quiet);
        Assert.Contains("Idle (IdleState) state stopped!", verbose);
        Assert.Contains("Store: SQLite", verbose);
    }

    [Fact]
    public void Version_prints_the_version_without_a_window()
    {
        using var program = new DesktopProgram();

        var (exitCode, output, _) = program.Run("--version");

        Assert.Equal(0, exitCode);
        Assert.Matches(@"^Plumora \d+\.\d+\.\d+( \([0-9a-f]{7}\))?\n$", output);
        Assert.False(Directory.Exists(program.ConfigHome));
    }

    private static void RequireScreen()
    {
        Assert.True(DesktopProgram.HasDisplay, "PLUMORA_REQUIRE_DISPLAY=1 but DISPLAY is unset: run the tests under xvfb-run (test.sh does)");
        Assert.True(VirtualScreen.HasXdotool, "xdotool is missing: apt-get install xdotool (test.sh does)");
    }

    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) color) =>
        Math.Abs(pixel.R - color.R) <= 6 && Math.Abs(pixel.G - color.G) <= 6 && Math.Abs(pixel.B - color.B) <= 6;
}
