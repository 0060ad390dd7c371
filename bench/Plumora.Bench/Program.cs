/*
 * Runs the selected benchmarks for one backend after another, then the window, service and standby
 * figures once each, outside that loop. Figures come back as ratios, each paired with a goal text
 * and whether it was met, and gather in one list that becomes a Markdown table at the end. Backend
 * figures are also printed as soon as they are measured, so a run that throws later still leaves
 * those lines on the console, but no table. The same executable serves as a child process when its
 * arguments ask for it.
 */
using System.Globalization;

namespace Plumora.Bench;

/// <summary>
/// Runs the store benchmarks on each backend and prints every figure as a ratio against its baseline,
/// both measured in this run. The options are in <see cref="BenchCommandLine"/> (and --help).
/// </summary>
public static class Program
{
    /// <summary>
    /// The child command is matched before any option parsing, and only the arguments after it are
    /// passed on. Everything else goes to the command line object, which receives the benchmark run
    /// and the other child run as callbacks.
    /// </summary>
    public static Task<int> Main(string[] args) => args is [ServicePhones.ChildCommand, ..]
        ? ServicePhones.RunChildAsync(args[1..])
        : new BenchCommandLine(RunAsync, ChildRun.RunAsync, Console.Out, Console.Error).RunAsync(args);

    private static async Task<int> RunAsync(BenchOptions options)
    {
        // Each phone blocks a thread of its own while the database work runs on the pool.
        ThreadPool.SetMinThreads(256, 256);
        // Shared by all backends and the figures after them; the table keeps the order in which
        // rows were added.
        var results = new List<(string Backend, Ratio Ratio, string Goal, bool Met)>();
        foreach (var backend in options.Backends)
        {
            var name = backend == "sqlite" ? "SQLite" : "PostgreSQL";
            // Prints a figure and keeps it for the table. A goal of "-" means none is set, and
            // then met is ignored in both outputs, so callers pass true. The goal text and the
            // test behind met are written separately at each call and have to be changed together.
            void Report(Ratio ratio, string goal, bool met)
            {
                results.Add((name, ratio, goal, met));
                Console.WriteLine($"{name,-10} {ratio.Name,-60} {ratio.Candidate,10:F2} {ratio.Baseline,10:F2}  ratio {ratio.Value:F2}  {(goal == "-" ? "" : $"goal {goal} {(met ? "met" : "NOT met")}")}");
            }
            if (options.Runs("pool"))
            {
                // Scoped to this block, so the store is disposed before the next figure starts.
                await using var store = await BenchStore.CreateAsync(backend, options.Postgres);
                var ratios = await PoolBench.RunAsync(store, options.Quick ? 2_000 : 20_000, options.Quick ? 3 : 9, options.Quick ? 3 : 5);
                Report(ratios[0], "<= 1.5", ratios[0].Value <= 1.5);
                foreach (var ratio in ratios.Skip(1)) Report(ratio, "-", true);
            }
            if (options.Runs("apply"))
            {
                var ratios = await ApplyBench.RunAsync(backend, options.Postgres, 1_000, options.Quick ? 5_000 : 20_000, options.Quick ? 10 : 40);
                Report(ratios[0], "<= 1.5", ratios[0].Value <= 1.5);
                foreach (var ratio in ratios.Skip(1)) Report(ratio, "-", true);
            }
            if (options.Runs("growth"))
            {
                // The smallest size must stay first: the growth benchmark takes the first entry as
                // the baseline for the larger ones.
                int[] sizes = options.Quick ? [1_000, 10_000, 50_000] : [1_000, 100_000, 500_000];
                var growth = options.Quick ? new GrowthRounds(5, 20, 2, 1_000, 2) : new GrowthRounds(30, 100, 3, 10_000, 5);
                foreach (var ratio in await PoolGrowthBench.RunAsync(backend, options.Postgres, sizes, 3, growth))
                {
                    // The skips figure is recognised by its name, so rewording that name in the
                    // growth benchmark would drop its goal. Its baseline is 1,000 ms for 1,000
                    // skips, so a ratio of 0.1 allows 100 ms, or 0.1 ms a skip.
                    var skips = ratio.Name.Contains("skips", StringComparison.Ordinal);
                    Report(ratio, skips ? "<= 0.1" : "-", !skips || ratio.Value <= 0.1);
                }
            }
            if (options.Runs("start"))
            {
                var ratios = await ColdStartBench.RunAsync(backend, options.Postgres, options.Quick ? 2_000 : 20_000, options.Quick ? 3 : 5);
                Report(ratios[0], "<= 1.2", ratios[0].Value <= 1.2);
                foreach (var ratio in ratios.Skip(1)) Report(ratio, "-", true);
            }
            if (options.Runs("memory"))
            {
                await using var store = await BenchStore.CreateAsync(backend, options.Postgres);
                var ratio = await PoolMemoryBench.RunAsync(store, options.Quick ? 10_000 : 100_000);
                // The goal is on the pool's own megabytes, not on the ratio. At 100,000 orders 40
                // MB comes to 400 bytes an order; the quick run keeps the limit with a tenth of
                // the orders, which allows 4,000.
                Report(ratio, "pool < 40 MB", ratio.Candidate < 40);
            }
            if (options.Runs("like"))
            {
                var ratio = await LikeBench.RunAsync(backend, options.Postgres, 1_000, options.Quick ? 5_000 : 50_000, options.Quick ? 30 : 300);
                Report(ratio, "<= 1.5", ratio.Value <= 1.5);
            }
            if (options.Runs("prune"))
            {
                await using var store = await BenchStore.CreateAsync(backend, options.Postgres);
                var (deletions, withOutcomes) = await PruneBench.RunAsync(store, options.Quick ? 2_000 : 10_000, options.Quick ? 3 : 7);
                Report(deletions, "<= 2", deletions.Value <= 2);
                Report(withOutcomes, "-", true);
            }
            if (options.Runs("throughput"))
            {
                foreach (var phones in options.Phones)
                {
                    var (equivalent, minimal, inDocument, delivered) = await ThroughputBench.RunAsync(backend, options.Postgres, phones, options.Quick ? 1_000 : 4_000,
                        TimeSpan.FromSeconds(options.Quick ? 3 : 15));
                    // Here a higher ratio is better, unlike the goals with an upper bound.
                    Report(equivalent, ">= 0.5", equivalent.Value >= 0.5);
                    Report(minimal, "-", true);
                    Report(inDocument, "-", true);
                    Report(delivered, "-", true);
                }
            }
            // Both figures come from the same benchmark and differ only in the flag passed as its
            // last argument.
            foreach (var (figure, atPool) in new[] { ("arrival", true), ("arrival-listener", false) })
            {
                if (!options.Runs(figure)) continue;
                foreach (var phones in options.Phones)
                {
                    var arrival = await FeedLatencyBench.RunAsync(backend, options.Postgres, phones, writers: 2, ordersPerSecond: 10,
                        TimeSpan.FromSeconds(options.Quick ? 5 : 30), atPool);
                    // A repeated arrival fails the goal just as a missing one does: a P99 of 400
                    // ms with one repeat is reported as not met.
                    var whole = arrival.Missing == 0 && arrival.Repeated == 0;
                    Console.WriteLine($"{name,-10} {arrival.Placed} orders to {phones} phones: {arrival.Missing} arrivals missing, {arrival.Repeated} repeated");
                    Report(arrival.Median, "-", true);
                    Report(arrival.P99, "< 1000 ms, none missing", arrival.P99.Candidate < 1000 && whole);
                }
            }
            if (options.Runs("service-bytes"))
            {
                // Quick overrides the requested number of rounds.
                var rounds = options.Quick ? 1 : options.Rounds;
                foreach (var (ratio, goal, met) in await ServiceFeedBytesBench.RunAsync(backend, options.Postgres, options.Quick ? 4 : 16, rounds, TimeSpan.FromSeconds(options.Quick ? 3 : 10)))
                {
                    Report(ratio, goal, met);
                }
            }
            if (options.Runs("idle"))
            {
                var idle = await FeedIdleBench.RunAsync(backend, options.Postgres, TimeSpan.FromSeconds(options.Quick ? 10 : 60));
                Report(idle.FirstMinute, "-", true);
                // Judged by the difference, since a ratio over a small idle baseline says little:
                // 75 ms against 30 ms is a ratio of 2.5 but adds only 45, which meets the goal.
                Report(idle.Process, "adds < 60 ms/min", idle.Process.Candidate - idle.Process.Baseline < 60);
                if (idle.Server != null)
                {
                    Console.WriteLine($"{name,-10} transaction ids per minute: {idle.IdsPerMinute:F1} with listeners, {idle.BaselineIdsPerMinute:F1} without");
                    Report(idle.Server, "adds < 60 ms/min", idle.Server.Candidate - idle.Server.Baseline < 60);
                }
            }
        }
        if (options.Window)
        {
            // Always on SQLite, whichever backends were chosen. These rows skip Report, so this
            // method shows them only in the table.
            await using var store = await BenchStore.CreateAsync("sqlite", null);
            foreach (var (ratio, goal, met) in await WindowBench.RunAsync(store, options.WindowMsaa, options.WindowMinutes, Console.WriteLine))
                results.Add(("window", ratio, goal, met));
        }
        if (options.Service)
        {
            foreach (var (ratio, goal, met) in await ServiceFigures.RunAsync(options))
            {
                results.Add(("service", ratio, goal, met));
            }
        }
        if (options.Standby)
        {
            foreach (var (ratio, goal, met) in await StandbyFigures.RunAsync(options))
            {
                results.Add(("standby", ratio, goal, met));
            }
        }
        Console.WriteLine();
        Console.WriteLine("| backend | figure | case | baseline | ratio | goal |");
        Console.WriteLine("|---|---|---:|---:|---:|---|");
        foreach (var (backend, ratio, goal, met) in results)
        {
            // The invariant culture keeps a decimal point in the table on any machine. A zero
            // baseline gives "-" in place of a ratio.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {backend} | {ratio.Name} | {ratio.Candidate:F2} | {ratio.Baseline:F2} | {(ratio.Baseline == 0 ? "-" : ratio.Value.ToString("F2", CultureInfo.InvariantCulture))} | {(goal == "-" ? "none set" : goal + ": " + (met ? "met" : "not met"))} |"));
        }

        // A missed goal does not change the exit code; it shows only in the printed output.
        return 0;
    }
}
