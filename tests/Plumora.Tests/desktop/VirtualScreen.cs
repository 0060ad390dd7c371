using System.Diagnostics;
using System.Globalization;

namespace Plumora.Tests.Desktop;

/// <summary>What a user does to a window on the virtual screen, through xdotool: find it, resize it, move the pointer, click.</summary>
public static class VirtualScreen
{
    public static bool HasXdotool => File.Exists("/usr/bin/xdotool");

    /// <summary>The id of the program's mapped window with this title, once it is there.</summary>
    public static string FindWindow(string title) =>
        Xdotool("search", "--sync", "--onlyvisible", "--name", "^" + System.Text.RegularExpressions.Regex.Escape(title) + "$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    public static void Resize(string window, int width, int height) => Xdotool("windowsize", "--sync", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public static void MovePointer(string window, int x, int y) => Xdotool("mousemove", "--sync", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A press and a release that reach the program in one frame, as a touchpad's tap does: the program is
    /// stopped while both are sent, so it reads them together when it goes on.
    /// </summary>
    public static void PressAndReleaseInOneFrame(Process program)
    {
        Signal(program, "STOP");
        try
        {
            Xdotool("mousedown", "1", "mouseup", "1");
            // The server has both events queued for the program before it runs again.
            Xdotool("sleep", "0.1");
        }
        finally
        {
            Signal(program, "CONT");
        }
    }

    private static void Signal(Process program, string signal) => Run("kill", "-" + signal, program.Id.ToString(CultureInfo.InvariantCulture));

    private static string Xdotool(params string[] args) => Run("xdotool", args);

    private static string Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            Assert.Fail($"{command} {string.Join(' ', args)} did not finish in 60 s");
        }
        Assert.True(process.ExitCode == 0, $"{command} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }
}
