using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Plumora.Bench;

/// <summary>
/// One process of the Plumora service, started from its build next to this one's, on a free loopback port,
/// over the given database; the lines it prints are counted by what they say.
/// </summary>
public sealed partial class ServiceProcess : IDisposable
{
    // A phone's thread that fails takes the bench down without its finally blocks: the services go with it.
    private static readonly HashSet<Process> Running = [];

    static ServiceProcess()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, _) => StopRunning();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopRunning();
    }

    private readonly Process _process;
    private readonly string _folder;
    private int _turnedAway;
    private int _refused;
    private int _failed;

    private ServiceProcess(Process process, string folder, string storeUrl)
    {
        _process = process;
        _folder = folder;
        StoreUrl = storeUrl;
    }

    /// <summary>What a phone's --store takes, fingerprint and all.</summary>
    public string StoreUrl { get; }

    public int Id => _process.Id;

    /// <summary>Calls turned away for their rate, refused by the rules, and failed, since the start.</summary>
    public (int TurnedAway, int Refused, int Failed) Answers => (Volatile.Read(ref _turnedAway), Volatile.Read(ref _refused), Volatile.Read(ref _failed));

    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <param name="options">More of the service's options (--read-standby MILLISECONDS).</param>
    /// <param name="cores">The cores the process runs on (all when null).</param>
    public static async Task<ServiceProcess> StartAsync(string backend, IReadOnlyList<string>? options = null, IReadOnlyList<int>? cores = null)
    {
        var folder = Directory.CreateTempSubdirectory("plumora-bench-service-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { ServerAssembly(), "--listen", "127.0.0.1:0", "--certificate", Path.Combine(folder, "service.pfx"), "--registrations", "1000", "--registrations-overall", "1000", "--log-level", "Debug" }.Concat(options ?? []))
        {
            start.ArgumentList.Add(argument);
        }
        if (cores != null) CoreLayout.StartOn(start, cores);
        // In the environment, not on the command line, where any user of the machine could read the password.
        start.Environment["PLUMORA_SERVER_STORE"] = backend;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The service process did not start.");
        lock (Running) Running.Add(process);
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServiceProcess? service = null;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data == null) return;
            if (StoreUrlLine().Match(line.Data) is { Success: true } match) url.TrySetResult(match.Groups[1].Value);
            service?.Count(line.Data);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data != null) url.TrySetException(new InvalidOperationException($"The service process failed to start: {line.Data}"));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            service = new ServiceProcess(process, folder, await url.Task.WaitAsync(TimeSpan.FromSeconds(60)));
            return service;
        }
        catch
        {
            Stop(process);
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        Stop(_process);
        Directory.Delete(_folder, recursive: true);
    }

    private static void Stop(Process process)
    {
        lock (Running) Running.Remove(process);
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    private static void StopRunning()
    {
        lock (Running)
        {
            foreach (var process in Running) process.Kill();
            Running.Clear();
        }
    }

    private void Count(string line)
    {
        if (line.Contains(" Turned away ", StringComparison.Ordinal)) Interlocked.Increment(ref _turnedAway);
        else if (line.Contains(" Refused ", StringComparison.Ordinal)) Interlocked.Increment(ref _refused);
        else if (line.Contains(" Failed ", StringComparison.Ordinal)) Interlocked.Increment(ref _failed);
    }

    /// <summary>The service's build of the same configuration as this bench's (bin/CONFIGURATION/FRAMEWORK of each project).</summary>
    private static string ServerAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var project = here;
        while (project != null && !File.Exists(Path.Combine(project.FullName, "Plumora.Bench.csproj"))) project = project.Parent;
        if (project?.Parent?.Parent == null) throw new InvalidOperationException("The bench runs from its build folder, next to the service's.");
        var output = Path.GetRelativePath(project.FullName, here.FullName);
        var assembly = Path.Combine(project.Parent.Parent.FullName, "src", "Plumora.Server", output, "Plumora.Server.dll");
        return File.Exists(assembly) ? assembly : throw new FileNotFoundException("The service is not built next to the bench.", assembly);
    }

    [GeneratedRegex("--store \"(https://[^\"]+)\"")]
    private static partial Regex StoreUrlLine();
}
