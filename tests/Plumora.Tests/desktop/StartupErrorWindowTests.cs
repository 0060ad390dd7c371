using Plumora.Tests.Support;

namespace Plumora.Tests.Desktop;

/// <summary>A store that does not open, as the window shows it.</summary>
public class StartupErrorWindowTests
{
    private static readonly (byte R, byte G, byte B) Accent = (0xFF, 0x4D, 0x6D);
    private static readonly (byte R, byte G, byte B) SurfaceRaised = (0x25, 0x2A, 0x36);

    // Port 1 on the loopback: refused at once, as a server that is down.
    private const string Unreachable = "postgres://plumora:s3cret@127.0.0.1:1/plumora";

    [Theory]
    [InlineData(Unreachable, "unreachable")]
    [InlineData("mysql://plumora:s3cret@db/plumora", "badurl")]
    public void A_store_that_does_not_open_is_told_in_the_window_with_Retry_and_Quit(string store, string profile)
    {
        RequireScreen();
        using var program = new DesktopProgram();
        var shot = Path.Combine(program.Root, "shots", profile + ".png");

        var (exitCode, _, errors) = program.Run("--profile", profile, "--store", store, "--frames", "90", "--screenshot", shot);

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        var log = program.Log(profile);
        Assert.Contains("Could not open the store ", log);
        Assert.DoesNotContain("s3cret", log + errors);
        var image = PngImage.Read(shot);
        var retry = Rows(image, Accent, 200);
        var quit = Rows(image, SurfaceRaised, 200);
        Assert.True(retry.Count > 15, "No Retry button");
        Assert.True(quit.Count > 15, "No Quit button");
        Assert.True(quit.Min() > retry.Max(), "Quit is not under Retry");
        // The problem's lines, between the tagline and the buttons.
        var textRows = Enumerable.Range(image.Height * 2 / 5, retry.Min() - image.Height * 2 / 5).Count(y => HasText(image, y));
        Assert.True(textRows > 40, $"Too little text above the buttons ({textRows} rows)");
    }

    [WindowFact]
    public void Quit_closes_the_window()
    {
        RequireScreen();
        using var program = new DesktopProgram();
        using var process = program.Start("--profile", "quit", "--store", Unreachable, "--frames", "100000");
        try
        {
            program.WaitForLog(process, "quit", "Could not open the store ");
            var window = VirtualScreen.FindWindow("Plumora (quit)");
            // The log line comes first; the error screen with its buttons is laid out and drawn in the frames after it,
            // which on a busy machine can take seconds: a tap that came too early is made again.
            for (var tap = 0; tap < 10 && !process.HasExited; tap++)
            {
                // Quit, where the idle screen puts it in a 450 x 800 window.
                VirtualScreen.MovePointer(window, 225, 593);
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

    private static void RequireScreen()
    {
        Assert.True(DesktopProgram.HasDisplay, "PLUMORA_REQUIRE_DISPLAY=1 but DISPLAY is unset: run the tests under xvfb-run (test.sh does)");
        Assert.True(VirtualScreen.HasXdotool, "xdotool is missing: apt-get install xdotool (test.sh does)");
    }

    /// <summary>The rows that hold a run of at least <paramref name="width"/> pixels of the colour: a button's body.</summary>
    private static List<int> Rows(PngImage image, (byte R, byte G, byte B) color, int width) =>
        Enumerable.Range(0, image.Height).Where(y => LongestRun(image, y, color) >= width).ToList();

    private static int LongestRun(PngImage image, int y, (byte R, byte G, byte B) color)
    {
        var (best, run) = (0, 0);
        for (var x = 0; x < image.Width; x++)
        {
            var (r, g, b, _) = image[x, y];
            run = Math.Abs(r - color.R) <= 10 && Math.Abs(g - color.G) <= 10 && Math.Abs(b - color.B) <= 10 ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }

    private static bool HasText(PngImage image, int y) =>
        Enumerable.Range(0, image.Width).Any(x => image[x, y] is var (r, g, b, _) && r > 200 && g > 200 && b > 200);
}
