using System.Diagnostics;
using System.Reflection;

namespace Plumora.Tests.Desktop;

/// <summary>Runs the built desktop program in its own process, with its config and data folders in a temporary folder.</summary>
public sealed class DesktopProgram : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly Dictionary<int, (Task<string> Output, Task<string> Errors)> _output = new();

    private readonly string? _executable;

    /// <param name="executable">A published program to run in place of the built one.</param>
    public DesktopProgram(string? executable = null)
    {
        _executable = executable;
        Root = Directory.CreateTempSubdirectory("plumora-window-").FullName;
    }

    public string Root { get; }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("PLUMORA_REQUIRE_DISPLAY") == "1";

    public string ConfigHome => Path.Combine(Root, "config");
    public string DataHome => Path.Combine(Root, "data");

    public (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var process = Start(args);
        return WaitForExit(process);
    }

    /// <summary>Starts the program and leaves it running; its output is read as it comes.</summary>
    public Process Start(params string[] args)
    {
        var program = _executable ?? typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "DesktopProgram").Value!;
        Assert.True(File.Exists(program), $"The desktop program is not built at {program}");
        var start = new ProcessStartInfo(_executable ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        if (_executable == null) start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        start.Environment["XDG_DATA_HOME"] = DataHome;
        var process = Process.Start(start)!;
        _output[process.Id] = (process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        return process;
    }

    public (int ExitCode, string Output, string Errors) WaitForExit(Process process)
    {
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not exit within {Timeout.TotalSeconds} s");
        }
        var (output, errors) = _output[process.Id];
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The profile's log as written so far.</summary>
    public string Log(string profile)
    {
        var path = Path.Combine(DataHome, "plumora", "logs", profile + ".log");
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }

    /// <summary>Waits until the profile's log has the line; fails when the program exits or the time is up first.</summary>
    public void WaitForLog(Process process, string profile, string text)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!Log(profile).Contains(text, StringComparison.Ordinal))
        {
            Assert.False(process.HasExited, $"The desktop program exited before its log said \"{text}\": {Log(profile)}");
            Assert.True(DateTime.UtcNow < deadline, $"The log did not say \"{text}\" within {Timeout.TotalSeconds} s: {Log(profile)}");
            Thread.Sleep(50);
        }
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
