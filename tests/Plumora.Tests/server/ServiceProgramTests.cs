/*
 * Launches the built Plumora.Server program as a child process, waits for its start-up message,
 * sends it SIGTERM through the kill command and expects a clean exit with code 0.
 */
using System.Diagnostics;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>The service as its own process, stopped the way kill and service managers stop one.</summary>
public sealed class ServiceProgramTests
{
    [Fact]
    public async Task The_service_stops_on_sigterm()
    {
        var folder = Directory.CreateTempSubdirectory("plumora-test-").FullName;
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Plumora.Server"))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so runs side by side do not collide.
        foreach (var argument in new[] { "--listen", "127.0.0.1:0", "--certificate", Path.Combine(folder, "service.pfx") })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["PLUMORA_SERVER_STORE"] = TestStores.NewSqliteUrl();
        using var service = Process.Start(start)!;
        try
        {
            // The signal may go out only once the service is up, which this line of output
            // announces. The loop also ends when the output closes, so a service that dies early
            // does not hang the test here.
            while (await service.StandardOutput.ReadLineAsync() is { } line && !line.StartsWith("Point the app at it", StringComparison.Ordinal))
            {
            }
            using (var kill = Process.Start("kill", ["-TERM", service.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            // A service that ignores the signal makes the wait throw after 30 seconds.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await service.WaitForExitAsync(bound.Token);
            Assert.Equal(0, service.ExitCode);
        }
        finally
        {
            // Reached with a live process only when something above failed; it must not outlive
            // the test.
            if (!service.HasExited) service.Kill();
        }
    }
}
