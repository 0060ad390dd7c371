/*
 * Sets up one PhoneUser thread per phone, watches the clock while they run, and has StoreAudit
 * check the store once they have all ended. The phones and this method share one
 * SimulationProgress: the phones count and report failures in it, and this method sets its stop
 * flag when time is up. Through the service each phone opens a store of its own, while the audit
 * reads the backend. The order matters: the audit reads collection after collection, so it must
 * not start before the last phone has stopped writing.
 */
using System.Diagnostics;
using System.Globalization;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Platform.Device;
using Plumora.Platform.Services.Ads;

namespace Plumora.Simulator;

/// <summary>Runs the phones against one store until the budget is spent, then audits the store.</summary>
public static class Simulation
{
    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(10);

    public static async Task<SimulationResult> RunAsync(SimulatorOptions options, TextWriter output)
    {
        // Every phone keeps a thread of its own busy; the database work runs on the pool beside them.
        ThreadPool.GetMinThreads(out var workers, out var completion);
        // The pool adds threads only slowly above its minimum, which would hold up the phones'
        // database work; 8 phones raise it to at least 24.
        ThreadPool.SetMinThreads(Math.Max(workers, options.Phones * 2 + 8), completion);
        // A task budget takes the place of the seconds, here in the text and in the limit below.
        var until = options.Tasks is { } tasks ? $"{tasks} credited tasks" : $"{options.Seconds.ToString(CultureInfo.InvariantCulture)} s";
        output.WriteLine($"Plumora simulator: {options.Phones} phones on {DocumentDatabase.Redact(options.Store)}, until {until} (seed {options.Seed})");

        var viaService = options.Store.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (viaService && options.AuditStore == null)
        {
            throw new ArgumentException("Through the service the audit needs its backend: --audit-store URL.");
        }
        // Through the service this connection serves the audit alone; otherwise the phones use it
        // too.
        await using var database = await DocumentDatabase.OpenAsync(options.AuditStore ?? options.Store);
        var folder = Directory.CreateTempSubdirectory("plumora-simulator-").FullName;
        var phoneStores = new List<IDocumentDatabase>();
        try
        {
            var progress = new SimulationProgress(options.Tasks);
            // One seeded source hands out each name and then a seed for each phone's own Random,
            // in phone order, so a seed repeats the phones' draws. Random is not thread-safe, so
            // the threads must not share one. Thread timing still differs between runs.
            var random = new Random(options.Seed);
            var users = new List<PhoneUser>();
            for (var i = 0; i < options.Phones; i++)
            {
                var phoneFolder = Path.Combine(folder, $"phone{i:D3}");
                var store = database;
                if (viaService)
                {
                    // Each phone is a device of its own to the service; its identity is saved before the phone reads it.
                    store = await DocumentDatabase.OpenAsync(options.Store, DeviceIdentity.Of(new FilePreferences(Path.Combine(phoneFolder, "preferences.json"))));
                    // Remembered for the finally block; the database above is disposed by its own
                    // await using.
                    phoneStores.Add(store);
                }
                users.Add(new PhoneUser(new PhoneDevice(store, phoneFolder, AdNetworks()), TikTokNames.Make(random, i), new Random(random.Next()), progress));
            }
            // Background threads do not keep the process alive if this method ends early with an
            // exception.
            var threads = users.Select(user => new Thread(user.Run) { IsBackground = true, Name = user.Name }).ToList();

            var watch = Stopwatch.StartNew();
            threads.ForEach(thread => thread.Start());
            var beside = options.Beside?.Invoke(progress) ?? Task.CompletedTask;
            // With a task budget the time is only an upper bound: by default 600 s, against 120 s
            // for a run by seconds.
            var limit = TimeSpan.FromSeconds(options.Tasks != null ? options.MaxSeconds : options.Seconds);
            var nextReport = ProgressEvery;
            while (threads.Any(thread => thread.IsAlive))
            {
                // Repeated on each turn once the limit has passed, so Stop must bear being called
                // often. The phones then finish their rounds, and the elapsed time can exceed the
                // limit.
                if (watch.Elapsed >= limit || beside.IsFaulted) progress.Stop();
                if (watch.Elapsed >= nextReport)
                {
                    output.WriteLine($"  {watch.Elapsed.TotalSeconds:F0} s: {progress}");
                    // Moved on from the planned time and not from now, so late turns do not shift
                    // the later reports.
                    nextReport += ProgressEvery;
                }
                await Task.Delay(100);
            }
            var elapsed = watch.Elapsed;
            output.WriteLine($"Phones stopped after {elapsed.TotalSeconds:F1} s: {progress}");
            // Rethrows a failure of the task that ran beside the phones, in which case there is no
            // audit.
            await beside;

            var report = await StoreAudit.RunAsync(database);
            Print(output, report, progress, elapsed);
            return new SimulationResult(report, progress, elapsed);
        }
        finally
        {
            foreach (var store in phoneStores) await store.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every network always fills, and rewarded videos are short, so a run sees them all.</summary>
    private static AdNetworkSettings AdNetworks()
    {
        // Two seconds a video stays far below the 120 s that PhoneUser allows for one.
        var settings = AdNetworkSettings.Immediate(1);
        foreach (var network in settings.All) network.RewardedSeconds = 2;
        return settings;
    }

    private static void Print(TextWriter output, AuditReport report, SimulationProgress progress, TimeSpan elapsed)
    {
        output.WriteLine("Store audit (from the database alone):");
        output.WriteLine($"  accounts: {report.Accounts}, orders placed: {report.Orders}, deliveries: {report.Delivered}");
        output.WriteLine($"  credited tasks: {report.Credits} ({report.CreditsWithoutOrder} credited after their order had been delivered in full)");
        // The time is that of the phones alone, without the audit: 300 credits in 120 s print as
        // 2.50.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  credits per second: {report.Credits / elapsed.TotalSeconds:F2}"));
        foreach (var failure in progress.Failures) output.WriteLine($"  PHONE FAILED: {failure}");
        foreach (var difference in report.Differences) output.WriteLine($"  DIFFERENCE: {difference}");
        // An exact store is not enough for the good line: one failed phone gives the other.
        output.WriteLine(report.Exact && progress.Failures.IsEmpty
            ? "  every order, balance, done list and My orders adds up"
            : $"  {report.Differences.Count} differences, {progress.Failures.Count} phones failed");
    }
}
