/*
 * Runs the desktop program as a separate process and judges it from outside, by its exit code, its
 * log, its error output and the pixels of a screenshot it writes. DesktopProgram starts it under a
 * root directory of its own, VirtualScreen plays the user through xdotool, and PngImage reads the
 * picture back. Colours are matched with a tolerance by Near, and the pixel overload of Run turns
 * a row into its widest stretch of one colour, from which the tests work out where things were
 * drawn. Tests that need the pointer or a resize call RequireScreen first.
 */
using Plumora.Tests.Support;

namespace Plumora.Tests.Desktop;

public class WindowTests
{
    /// <summary>
    /// These four colours are what the tests look for in screenshots; they have to follow the
    /// program's palette, or the pixel checks fail although the drawing is right.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Background = (0x0F, 0x11, 0x17);
    private static readonly (byte R, byte G, byte B) Accent = (0xFF, 0x4D, 0x6D);
    private static readonly (byte R, byte G, byte B) TextPrimary = (0xF3, 0xF4, 0xF7);
    private static readonly (byte R, byte G, byte B) Surface = (0x1A, 0x1D, 0x26);

    [WindowFact]
    public void A_new_profile_draws_the_sign_in_screen_upright_in_the_app_colours()
    {
        // Reached without a display only when PLUMORA_REQUIRE_DISPLAY=1 kept the attribute from
        // skipping; it then fails here with a clear reason instead of a start-up error.
        Assert.True(DesktopProgram.HasDisplay, "PLUMORA_REQUIRE_DISPLAY=1 but DISPLAY is unset: run the tests under xvfb-run (test.sh does)");
        using var program = new DesktopProgram();
        var shot = Path.Combine(program.Root, "shots", "window.png");

        var (exitCode, _, errors) = program.Run("--profile", "window", "--frames", "90", "--screenshot", shot);

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((450, 800), (image.Width, image.Height));
        var pixels = image.Pixels().Select(p => (p.R, p.G, p.B)).ToList();
        // Smoothed edges blend neighbouring colours into many shades, while hard-edged drawing
        // would leave only a handful.
        Assert.True(pixels.Distinct().Count() > 100, "Too few colours: smooth text and shapes are missing");
        Assert.True(pixels.Count(p => Near(p, Background)) > pixels.Count / 3, "The dark background does not fill the window");
        Assert.True(pixels.Count(p => Near(p, Accent)) > 100, "The accent colour is missing");
        // In the 800-pixel picture these are rows 0 to 199. A canvas drawn upside down would have
        // its title at the bottom, so light text must be found up here.
        var topRows = image.Height / 4;
        Assert.True(Enumerable.Range(0, topRows).Any(y => Enumerable.Range(0, image.Width).Any(x => Near(Rgb(image[x, y]), TextPrimary))),
            "No title text near the top: the canvas is drawn upside down or not at all");
    }

    [WindowFact]
    public void A_press_and_release_that_arrive_within_one_frame_still_click()
    {
        RequireScreen();
        using var program = new DesktopProgram();
        // The high frame count keeps the program running for as long as the test needs it; the
        // finally block ends it.
        using var process = program.Start("--profile", "tap", "--frames", "100000");
        try
        {
            program.WaitForLog(process, "tap", "(AuthState) state started!");
            var window = VirtualScreen.FindWindow("Plumora (tap)");
            // Until the sign-in screen has faded in, it takes no taps; on a busy machine that can take a while, so taps
            // that came too early are made again.
            const string refused = "Please enter valid TikTok username!";
            // Up to five attempts, and none after the refusal has been logged. That message is the
            // proof of a click, because it appears only once Continue has been pressed.
            for (var attempt = 0; attempt < 5 && !program.Log("tap").Contains(refused, StringComparison.Ordinal); attempt++)
            {
                Thread.Sleep(1500);
                // The name field, then Continue, where the sign-in screen puts them in a 450 x 800 window.
                VirtualScreen.MovePointer(window, 225, 400);
                VirtualScreen.PressAndReleaseInOneFrame(process);
                // The keys go to the field the tap before has focused. The name must be one the
                // program refuses, since the test waits for the refusal.
                Run("xdotool", "type", "--delay", "30", "bad name");
                VirtualScreen.MovePointer(window, 225, 471);
                VirtualScreen.PressAndReleaseInOneFrame(process);
                // Each attempt gets up to 10 seconds for the message, polled every 50 ms, before
                // the taps are made again.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < deadline && !program.Log("tap").Contains(refused, StringComparison.Ordinal)) Thread.Sleep(50);
            }

            // The loop ends quietly even when every attempt failed, so this wait is what decides
            // the test.
            program.WaitForLog(process, "tap", refused);
        }
        finally
        {
            // Kill returns before the process is gone, so the wait after it makes sure the program
            // has ended before its DesktopProgram is disposed.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    [Theory]
    [InlineData(1600, 300)]
    [InlineData(300, 1100)]
    [InlineData(150, 260)]
    public void A_resized_window_keeps_the_phone_column_centred_and_whole_and_paints_every_pixel(int width, int height)
    {
        RequireScreen();
        using var program = new DesktopProgram();
        var shot = Path.Combine(program.Root, "shots", $"resized-{width}x{height}.png");
        using var process = program.Start("--profile", "resize", "--frames", "240", "--screenshot", shot);
        var window = VirtualScreen.FindWindow("Plumora (resize)");
        // Two resizes while the program is drawing: the picture must have the size of the second,
        // not of the one in between.
        VirtualScreen.Resize(window, 700, 700);
        VirtualScreen.Resize(window, width, height);

        var (exitCode, _, errors) = program.WaitForExit(process);

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        var pixels = image.Pixels().Select(p => (p.R, p.G, p.B)).ToList();
        // The app's own background is (15, 17, 23), so a pure black pixel means a spot that was
        // not painted. The casts give the tuples the same type as the literal.
        Assert.DoesNotContain((0, 0, 0), pixels.Select(p => ((int)p.R, (int)p.G, (int)p.B)));
        // The 1080 x 1920 column is scaled by the tighter side and centred. For 1600 x 300 the
        // scale is min(1.48, 0.156) = 0.156, which gives a column about 169 wide and 300 high with
        // its left edge near 716.
        var scale = Math.Min(width / 1080.0, height / 1920.0);
        var column = (Left: (width - 1080 * scale) / 2, Top: (height - 1920 * scale) / 2, Width: 1080 * scale, Height: 1920 * scale);

        // The sign-in card spans the column but for its margins, and sits in its middle.
        var cardRow = Enumerable.Range(0, height).Select(y => Run(image, y, Surface)).MaxBy(run => run.Length);
        // The widest surface-coloured stretch of all rows is taken as the card; its middle may be
        // 2 pixels off the window's, which leaves room for rounding.
        Assert.InRange(cardRow.Start + cardRow.Length / 2.0, width / 2.0 - 2, width / 2.0 + 2);
        Assert.InRange(cardRow.Length, column.Width * 0.8, column.Width * 0.93);
        // The heart at the top of the column is drawn, so the column is not cut off above.
        var heart = Enumerable.Range(0, height).Where(y => Run(image, y, Accent).Length > 0).ToList();
        Assert.NotEmpty(heart);
        // The first row with accent colour must lie in the column's top tenth: for 300 x 1100 the
        // column starts at row 283 and is 533 high, so between rows 283 and 336.
        Assert.InRange(heart[0], column.Top, column.Top + column.Height * 0.1);
    }

    [WindowFact]
    public void The_window_shows_its_loading_indicator_while_a_slow_store_opens()
    {
        RequireScreen();
        // A server that takes the connection and never answers: the store's opening waits for its time-out.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            using var program = new DesktopProgram();
            var shot = Path.Combine(program.Root, "shots", "opening.png");
            // The listener was bound to port 0, so the system chose a free one, which can be read
            // only after Start.
            var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            // The time-out of 60 seconds has to outlast the 60 frames, so that the store is still
            // opening when the picture is taken.
            var store = $"Host=127.0.0.1;Port={port};Username=plumora;Password=secret;Database=plumora;Timeout=60";

            var (exitCode, _, errors) = program.Run("--profile", "slow", "--store", store, "--frames", "60", "--screenshot", shot);

            Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
            // No store line may have been logged by the end of the run, so the picture shows the
            // wait and not its outcome.
            Assert.DoesNotContain("Store:", program.Log("slow"));
            var image = PngImage.Read(shot);
            // Adds up the widest accent stretch of each row in the middle third; at a height of
            // 800 those are rows 266 to 531.
            var middle = Enumerable.Range(image.Height / 3, image.Height / 3).Sum(y => Run(image, y, Accent).Length);
            Assert.True(middle > 100, "No loading indicator in the middle of the window");
            Assert.True(Enumerable.Range(0, image.Height / 3).Any(y => Run(image, y, TextPrimary).Length > 0), "No title above it");
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// Each command line is split at its spaces, so no single argument here can contain one; a lone
    /// "--profile" is the option without its value.
    /// </summary>
    [Theory]
    [InlineData("--msaa maybe", "--msaa needs on or off")]
    [InlineData("--profile ../elsewhere", "Invalid profile name")]
    [InlineData("--profile", "--profile needs a value")]
    [InlineData("--frames 0", "--frames needs a positive whole number")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames")]
    [InlineData("--fullscreen", "Unknown option: --fullscreen")]
    public void A_wrong_command_line_is_refused_with_the_reason_and_the_usage(string commandLine, string reason)
    {
        using var program = new DesktopProgram();

        var (exitCode, _, errors) = program.Run(commandLine.Split(' '));

        Assert.Equal(2, exitCode);
        Assert.Contains(reason, errors);
        Assert.Contains("Usage:", errors);
        Assert.False(Directory.Exists(program.ConfigHome), "A refused command line must not create a profile");
    }

    /// <summary>
    /// Fails, rather than skips, when the display or xdotool is missing, and names what to install
    /// or how to run the tests.
    /// </summary>
    private static void RequireScreen()
    {
        Assert.True(DesktopProgram.HasDisplay, "PLUMORA_REQUIRE_DISPLAY=1 but DISPLAY is unset: run the tests under xvfb-run (test.sh does)");
        Assert.True(VirtualScreen.HasXdotool, "xdotool is missing: apt-get install xdotool (test.sh does)");
    }

    /// <summary>The widest run of pixels near the colour in one row.</summary>
    private static (int Start, int Length) Run(PngImage image, int y, (byte R, byte G, byte B) color)
    {
        (int Start, int Length) best = (0, 0);
        var start = -1;
        // Goes one step past the last column, where near is false, so that a stretch touching the
        // right edge is closed and counted too.
        for (var x = 0; x <= image.Width; x++)
        {
            var near = x < image.Width && Near(Rgb(image[x, y]), color);
            if (near && start < 0) start = x;
            if (near || start < 0) continue;
            // With matches at columns 3 to 5 the stretch closes at x = 6 with start 3 and length
            // 3. Of equally long ones the first stays, and a row without the colour gives (0, 0).
            if (x - start > best.Length) best = (start, x - start);
            start = -1;
        }
        return best;
    }

    /// <summary>
    /// Runs a command to its end and fails the test on a non-zero exit code; its output is not
    /// captured.
    /// </summary>
    private static void Run(string command, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(command) { UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    private static (byte R, byte G, byte B) Rgb((byte R, byte G, byte B, byte A) pixel) => (pixel.R, pixel.G, pixel.B);

    /// <summary>
    /// Each channel may differ by up to 10, so a red of 0xFF matches from 245 up. Bytes are
    /// subtracted as int, so the difference can be negative without wrapping.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) color) =>
        Math.Abs(pixel.R - color.R) <= 10 && Math.Abs(pixel.G - color.G) <= 10 && Math.Abs(pixel.B - color.B) <= 10;
}
