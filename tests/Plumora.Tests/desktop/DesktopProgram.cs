using System.Diagnostics;
using System.Reflection;

namespace Plumora.Tests.Desktop;

/// <summary>Runs the built desktop program in its own process, with its config and data folders in a temporary folder.</summary>
public sealed class DesktopProgram : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public DesktopProgram()
    {
        Root = Directory.CreateTempSubdirectory("plumora-window-").FullName;
    }

    public string Root { get; }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("PLUMORA_REQUIRE_DISPLAY") == "1";

    public string ConfigHome => Path.Combine(Root, "config");
    public string DataHome => Path.Combine(Root, "data");

    public (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        var program = typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "DesktopProgram").Value!;
        Assert.True(File.Exists(program), $"The desktop program is not built at {program}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        start.Environment["XDG_DATA_HOME"] = DataHome;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not exit within {Timeout.TotalSeconds} s");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
