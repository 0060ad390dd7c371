/*
 * Runs fontconfig's fc-match once for each weight and keeps the path it prints if that file exists
 * and has a usable extension. A null path means nothing usable was found.
 */
using System.Diagnostics;

namespace Plumora.Desktop;

/// <summary>Finds the system's sans-serif font files, regular and bold, through fontconfig.</summary>
public sealed record FontFiles(string? Regular, string? Bold)
{
    public static FontFiles Find(Action<string> log)
    {
        var regular = Match("sans-serif:style=Regular", log);
        // Bold text falls back to the regular file, so Bold is null only when Regular is null too.
        var bold = Match("sans-serif:style=Bold", log) ?? regular;
        if (regular == null) log("No system sans-serif font found; text uses raylib's built-in font");
        return new FontFiles(regular, bold);
    }

    private static string? Match(string pattern, Action<string> log)
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start)!;
            // Read to its end before waiting, because a child blocked on a full output pipe would
            // not exit.
            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            // Raylib reads TrueType and OpenType outlines only.
            return File.Exists(path) && Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Process.Start throws when the program cannot be found; the result is then the same
            // null as for no match.
            log($"fc-match is not available: {e.Message}");
            return null;
        }
    }
}
