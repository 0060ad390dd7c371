using System.Globalization;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;

namespace Plumora.Bench;

/// <summary>
/// What another phone's credit costs a phone through the service: one process over a fresh store of seeded orders,
/// phones crediting back to back, and two devices following both task collections at the protocol's level, the
/// orders' orderer and an onlooker that placed none; the bytes each is sent per credit after its catch-up. Once with
/// credits that leave their orders open, once with credits that each end one (the leave reaches every phone).
/// </summary>
public static class ServiceFeedBytesBench
{
    // The seeded orders are placed by this device (see Seed); through the service it registers like any other.
    private const string Orderer = "seed";

    public static async Task<List<(Ratio Ratio, string Goal, bool Met)>> RunAsync(string backend, string? postgres, int phones, int rounds, TimeSpan duration)
    {
        var figures = new List<(Ratio, string, bool)>();
        foreach (var ending in new[] { false, true })
        {
            var runs = new List<Run>();
            for (var round = 0; round < rounds; round++)
            {
                var run = await RunOnceAsync(backend, postgres, phones, ending, duration);
                runs.Add(run);
                Console.WriteLine(Invariant($"  {(ending ? "ending" : "open")} round {round + 1}: {run.Credits} credits; onlooker {run.Onlooker:F1} B/credit in frames with rows, {run.OnlookerFloors:F1} in floor-only frames; orderer {run.Orderer:F1}"));
            }
            var what = ending ? "credits that end an order" : "credits that leave the order open";
            var onlooker = Measure.Median(runs.Select(run => run.Onlooker).ToList());
            var orderer = Measure.Median(runs.Select(run => run.Orderer).ToList());
            var met = ending || runs.All(run => run.Onlooker == 0);
            Console.WriteLine(Invariant($"  {what}: onlooker {onlooker:F1} [{runs.Min(run => run.Onlooker):F1}, {runs.Max(run => run.Onlooker):F1}] B/credit, floor-only frames {Measure.Median(runs.Select(run => run.OnlookerFloors).ToList()):F1}; orderer {orderer:F1} [{runs.Min(run => run.Orderer):F1}, {runs.Max(run => run.Orderer):F1}]"));
            figures.Add((new Ratio($"service feed, {phones} phones, {what}: bytes to a non-orderer phone per credit vs to the orderer's", onlooker, orderer),
                ending ? "-" : "0 in every run", met));
        }
        return figures;
    }

    private sealed record Run(long Credits, double Onlooker, double OnlookerFloors, double Orderer);

    private static async Task<Run> RunOnceAsync(string backend, string? postgres, int phones, bool ending, TimeSpan duration)
    {
        await using var store = await BenchStore.CreateAsync(backend, postgres);
        // Enough orders of one for every credit of the run to end one; else counts no run reaches.
        var orders = ending ? 6_000 : 1_000;
        await Seed.LikesAsync(store.Database, orders, ending ? 1 : 1_000_000, DateTime.UtcNow);
        await Seed.FollowsAsync(store.Database, orders, ending ? 1 : 499, DateTime.UtcNow);
        using var service = await ServiceProcess.StartAsync(store.Url);
        var opened = new List<IDocumentDatabase>();
        try
        {
            var crediting = Enumerable.Range(0, phones).Select(i =>
            {
                var preferences = new MemoryPreferences();
                var database = DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(preferences)).GetAwaiter().GetResult();
                opened.Add(database);
                return new BenchPhone(database, $"phone{i:D3}", DeviceIdentifier.LoadOrCreate(preferences));
            }).ToArray();
            await using var orderer = await FeedBytes.StartAsync(service.StoreUrl, Orderer, StoreLayout.LikeTasks, StoreLayout.FollowTasks);
            await using var onlooker = await FeedBytes.StartAsync(service.StoreUrl, Guid.NewGuid().ToString("N"), StoreLayout.LikeTasks, StoreLayout.FollowTasks);
            var before = (Onlooker: onlooker.RowBytes, Floors: onlooker.FloorBytes, Orderer: orderer.RowBytes);
            var credits = ServiceBench.Credit(crediting, duration, out _, out _);
            // The last reads reach the feeds after the last credit.
            await Task.Delay(TimeSpan.FromSeconds(2));
            double Per(long bytes) => credits == 0 ? double.NaN : bytes / (double)credits;
            return new Run(credits, Per(onlooker.RowBytes - before.Onlooker), Per(onlooker.FloorBytes - before.Floors), Per(orderer.RowBytes - before.Orderer));
        }
        finally
        {
            foreach (var database in opened) await database.DisposeAsync();
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
