/*
 * Turns the command line into an immutable record of settings. Parse walks the arguments once,
 * replacing the record with a changed copy for each option, while small helpers fetch an option's
 * value and check it. The first bad argument ends the walk with an OptionsException whose message
 * names the problem. A rule that spans two options is checked after the walk, so options may come
 * in any order.
 */
using System.Globalization;
using Plumora.Platform;

namespace Plumora.Desktop;

/// <summary>The platform options of the desktop program, read from its command line.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "Usage: Plumora.Desktop [--profile NAME] [--store URL] [--msaa on|off] [--verbose] [--frames N [--screenshot PATH]] [--version]\n" +
        "  --profile NAME     which phone this window is: its own preferences and device id (default: default)\n" +
        "  --store URL        a file path or sqlite:PATH, a PostgreSQL connection string, or https://HOST:PORT#sha256=FINGERPRINT\n" +
        "  --msaa on|off      multisampling (default: on, off where a software renderer draws)\n" +
        "  --verbose          echo the whole log to the terminal, not only its warnings and errors\n" +
        "  --frames N         draw N frames, then exit\n" +
        "  --screenshot PATH  with --frames: save the last frame as a PNG file\n" +
        "  --version          print the version and exit";

    public const string DefaultProfile = "default";

    public string Profile { get; init; } = DefaultProfile;

    /// <summary>Where the shared store lives; null means the default store.</summary>
    public string? Store { get; init; }

    /// <summary>Multisampling asked for on the command line; null leaves it to the graphics renderer.</summary>
    public bool? Msaa { get; init; }

    /// <summary>Frames to draw before exiting; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Parse makes this absolute against the working directory of that moment, and accepts it only
    /// together with Frames.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Whether the terminal gets the whole log, not only its warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Reads the options; a wrong command line throws <see cref="OptionsException"/> saying what is wrong.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Value moves i onto the value it returns, and the loop's i++ then steps past it: for
            // "--frames 3 --verbose", i goes 0, 1, then 2. A repeated option overwrites the
            // earlier one. Help and version only set a flag, so a bad argument after them still
            // throws.
            options = name switch
            {
                "--help" or "-h" => options with { ShowHelp = true },
                "--version" => options with { ShowVersion = true },
                "--verbose" => options with { Verbose = true },
                "--profile" => options with { Profile = ProfileName(Value(args, ref i)) },
                "--store" => options with { Store = Value(args, ref i) },
                "--msaa" => options with { Msaa = OnOff(name, Value(args, ref i)) },
                "--frames" => options with { Frames = FrameCount(Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Path.GetFullPath(Value(args, ref i)) },
                _ => throw new OptionsException($"Unknown option: {name}"),
            };
        }
        if (options.ScreenshotPath != null && options.Frames == null)
            throw new OptionsException("--screenshot needs --frames N: the frame to save");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        // A following "--" word counts as the next option, so "--store --verbose" is a missing
        // value. A single dash passes: "--frames -5" gets through here and is refused by
        // FrameCount.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new OptionsException($"{name} needs a value");
        return args[++i];
    }

    private static string ProfileName(string value) =>
        AppPaths.IsValidProfile(value)
            ? value
            : throw new OptionsException($"Invalid profile name: {value} (use letters, digits, '-', '_' and '.', not starting with '.', at most 64)");

    /// <summary>
    /// The match is exact, so "On" or "true" throws.
    /// </summary>
    private static bool OnOff(string name, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new OptionsException($"{name} needs on or off, not {value}"),
    };

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail. "3000000000" overflows
    /// int and fails too, while "0" parses but is stopped by the range check.
    /// </summary>
    private static int FrameCount(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new OptionsException($"--frames needs a positive whole number, not {value}");
}
