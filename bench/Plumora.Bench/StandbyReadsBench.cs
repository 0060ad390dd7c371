using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;

namespace Plumora.Bench;

/// <summary>
/// Phones' first loads of the order book through the service, read from the standby (--read-standby) against the
/// same loads read from the primary: loads a second, and the CPU each load costs the primary and the standby. Every
/// stretch starts a service process of its own over the same database; case and baseline take turns.
/// </summary>
public static class StandbyReadsBench
{
    private const int Orders = 20_000;
    private const int Likes = 1_000_000;
    private const int Readers = 8;
    private const string LagBoundMs = "200";

    /// <summary>One stretch: first loads a second, and milliseconds of CPU per load on each server.</summary>
    public sealed record Stretch(double LoadsPerSecond, double PrimaryCpuMsPerLoad, double StandbyCpuMsPerLoad);

    public static async Task<List<(Stretch FromStandby, Stretch FromPrimary)>> RunAsync(int rounds, TimeSpan duration)
    {
        using var pair = StandbyPair.Start(maxConnections: 300);
        // The pair is this figure's own: its first database holds the store.
        await using var store = await DocumentDatabase.OpenAsync(pair.Primary);
        await Seed.LikesAsync(store, Orders, Likes, DateTime.UtcNow);
        var hosts = pair.BothHosts(pair.Primary);
        var primary = await PostgresCpu.FindAsync(pair.Primary) ?? throw new InvalidOperationException("The primary's CPU cannot be read here.");
        var standby = await PostgresCpu.FindAsync(pair.Standby) ?? throw new InvalidOperationException("The standby's CPU cannot be read here.");
        var runs = new List<(Stretch, Stretch)>();
        for (var round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? new[] { true, false } : [false, true];
            var stretches = new Dictionary<bool, Stretch>();
            foreach (var fromStandby in order)
            {
                stretches[fromStandby] = await StretchAsync(hosts, fromStandby, primary, standby, duration);
                Console.WriteLine($"  round {round + 1}, first loads from the {(fromStandby ? "standby" : "primary")}: {Describe(stretches[fromStandby])}");
            }
            runs.Add((stretches[true], stretches[false]));
        }
        return runs;
    }

    public static string Describe(Stretch stretch) =>
        FormattableString.Invariant($"{stretch.LoadsPerSecond:F1} loads/s, CPU per load: primary {stretch.PrimaryCpuMsPerLoad:F1} ms, standby {stretch.StandbyCpuMsPerLoad:F1} ms");

    private static async Task<Stretch> StretchAsync(string hosts, bool fromStandby, PostgresCpu primary, PostgresCpu standby, TimeSpan duration)
    {
        using var service = await ServiceProcess.StartAsync(hosts, fromStandby ? ["--read-standby", LagBoundMs] : []);
        var readers = new List<IDocumentDatabase>();
        try
        {
            for (var i = 0; i < Readers; i++)
            {
                readers.Add(await DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(new MemoryPreferences())));
            }
            await Task.WhenAll(readers.Select(LoadAsync));
            var (primaryBefore, standbyBefore) = (primary.ProcessorTime, standby.ProcessorTime);
            var watch = Stopwatch.StartNew();
            var loads = (await Task.WhenAll(readers.Select(async reader =>
            {
                var count = 0;
                for (; watch.Elapsed < duration; count++)
                {
                    await LoadAsync(reader);
                }
                return count;
            }))).Sum();
            var elapsed = watch.Elapsed;
            double PerLoad(TimeSpan used) => used.TotalMilliseconds / loads;
            return new Stretch(loads / elapsed.TotalSeconds, PerLoad(primary.ProcessorTime - primaryBefore), PerLoad(standby.ProcessorTime - standbyBefore));
        }
        finally
        {
            foreach (var reader in readers)
            {
                await reader.DisposeAsync();
            }
        }
    }

    /// <summary>A phone's first load of the likes orders: its listener's first delivery.</summary>
    private static async Task LoadAsync(IDocumentDatabase reader)
    {
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var listener = reader.Collection(StoreLayout.LikeTasks).Listen(_ => loaded.TrySetResult());
        try
        {
            await loaded.Task.WaitAsync(TimeSpan.FromMinutes(1));
        }
        finally
        {
            listener.Stop();
        }
    }
}
