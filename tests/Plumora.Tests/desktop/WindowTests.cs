using Plumora.Tests.Support;

namespace Plumora.Tests.Desktop;

public class WindowTests
{
    private static readonly (byte R, byte G, byte B) Background = (0x0F, 0x11, 0x17);
    private static readonly (byte R, byte G, byte B) Accent = (0xFF, 0x4D, 0x6D);
    private static readonly (byte R, byte G, byte B) TextPrimary = (0xF3, 0xF4, 0xF7);

    [WindowFact]
    public void A_new_profile_draws_the_sign_in_screen_upright_in_the_app_colours()
    {
        Assert.True(DesktopProgram.HasDisplay, "PLUMORA_REQUIRE_DISPLAY=1 but DISPLAY is unset: run the tests under xvfb-run (test.sh does)");
        using var program = new DesktopProgram();
        var shot = Path.Combine(program.Root, "shots", "window.png");

        var (exitCode, _, errors) = program.Run("--profile", "window", "--frames", "90", "--screenshot", shot);

        Assert.True(exitCode == 0, $"The program exited with {exitCode}: {errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((450, 800), (image.Width, image.Height));
        var pixels = image.Pixels().Select(p => (p.R, p.G, p.B)).ToList();
        Assert.True(pixels.Distinct().Count() > 100, "Too few colours: smooth text and shapes are missing");
        Assert.True(pixels.Count(p => Near(p, Background)) > pixels.Count / 3, "The dark background does not fill the window");
        Assert.True(pixels.Count(p => Near(p, Accent)) > 100, "The accent colour is missing");
        var topRows = image.Height / 4;
        Assert.True(Enumerable.Range(0, topRows).Any(y => Enumerable.Range(0, image.Width).Any(x => Near(Rgb(image[x, y]), TextPrimary))),
            "No title text near the top: the canvas is drawn upside down or not at all");
    }

    [Theory]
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

    private static (byte R, byte G, byte B) Rgb((byte R, byte G, byte B, byte A) pixel) => (pixel.R, pixel.G, pixel.B);

    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) color) =>
        Math.Abs(pixel.R - color.R) <= 10 && Math.Abs(pixel.G - color.G) <= 10 && Math.Abs(pixel.B - color.B) <= 10;
}
