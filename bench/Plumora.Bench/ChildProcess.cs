using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Plumora.Bench;

/// <summary>
/// Runs one <see cref="ChildRun"/> measurement in a fresh process of this program, with the garbage
/// collector the app itself runs with (workstation, concurrent), and reads back its figures.
/// </summary>
public static class ChildProcess
{
    public static Dictionary<string, double> Run(string mode, string url, string user = "benchuser", string device = "", int rounds = 1)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var argument in new[] { "child", mode, "--user", user, "--device", device, "--rounds", rounds.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        // As the desktop program runs: workstation collector, no tiered profile-guided optimisation.
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_TieredPGO"] = "0";
        using var process = Process.Start(start)!;
        // On standard input, not the command line, where every user of the machine could read its password.
        process.StandardInput.WriteLine(url);
        process.StandardInput.Close();
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"The {mode} run ended with {process.ExitCode}: {error.Result}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split(' '))
            .Where(parts => parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            .ToDictionary(parts => parts[0], parts => double.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
