using System.Diagnostics;
using Plumora.Platform;
using Plumora.Tests.Support;

namespace Plumora.Tests.Desktop;

/// <summary>The download for Linux, built as publish.sh builds it: it runs without the SDK and draws its first screen.</summary>
[Collection(Collection)]
public sealed class PublishedBuildTests : IDisposable
{
    /// <summary>Publishing takes every core for a while: it runs alone, after the tests whose timing it would upset.</summary>
    public const string Collection = "Publishing";

    private static readonly (byte R, byte G, byte B) Background = (0x0F, 0x11, 0x17);
    private static readonly (byte R, byte G, byte B) Accent = (0xFF, 0x4D, 0x6D);

    private readonly string _out = Directory.CreateTempSubdirectory("plumora-dist-").FullName;

    public void Dispose() => Directory.Delete(_out, recursive: true);

    [WindowFact]
    public void The_linux_x64_build_starts_on_its_own_and_draws_the_sign_in_screen()
    {
        Assert.True(DesktopProgram.HasDisplay, "PLUMORA_REQUIRE_DISPLAY=1 but DISPLAY is unset: run the tests under xvfb-run (test.sh does)");
        Publish("linux-x64");
        var folder = Path.Combine(_out, $"plumora-{AppVersion.Shown.Split(' ')[0]}-linux-x64");
        var entry = File.ReadAllLines(Path.Combine(folder, "plumora.desktop"));
        Assert.Contains("Exec=plumora", entry);
        Assert.Contains("Icon=plumora", entry);
        Assert.True(File.Exists(Path.Combine(folder, "plumora.png")));
        Assert.True(File.Exists(Path.Combine(folder, "plumora-service")));
        Assert.True(File.Exists(Path.Combine(_out, $"plumora-{AppVersion.Shown.Split(' ')[0]}-linux-x64.tar.gz")));
        using var program = new DesktopProgram(Path.Combine(folder, "plumora"));
        var shot = Path.Combine(program.Root, "published.png");

        var (versionExit, version, _) = program.Run("--version");
        var (exitCode, _, errors) = program.Run("--profile", "published", "--frames", "90", "--screenshot", shot);

        Assert.Equal(0, versionExit);
        Assert.Equal("Plumora " + AppVersion.Shown + "\n", version);
        Assert.True(exitCode == 0, $"The published program exited with {exitCode}: {errors}");
        var image = PngImage.Read(shot);
        var pixels = image.Pixels().Select(p => (p.R, p.G, p.B)).ToList();
        Assert.True(pixels.Count(p => Near(p, Background)) > pixels.Count / 3, "The app's background does not fill the window");
        Assert.True(pixels.Count(p => Near(p, Accent)) > 1000, "No heart and no Continue button");
        Assert.Contains("(AuthState) state started!", program.Log("published"));
    }

    private void Publish(string platform)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(RepositoryRoot(), "publish.sh"), "--out", _out, platform }) start.ArgumentList.Add(arg);
        using var publish = Process.Start(start)!;
        var output = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            publish.Kill(entireProcessTree: true);
            Assert.Fail("publish.sh did not finish in 5 minutes");
        }
        Assert.True(publish.ExitCode == 0, $"publish.sh failed: {output.Result}{errors.Result}");
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "publish.sh"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }

    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) color) =>
        Math.Abs(pixel.R - color.R) <= 10 && Math.Abs(pixel.G - color.G) <= 10 && Math.Abs(pixel.B - color.B) <= 10;
}
