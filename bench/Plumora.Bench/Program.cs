using System.Globalization;

namespace Plumora.Bench;

/// <summary>
/// Runs the store benchmarks on each backend and prints every figure as a ratio against its baseline,
/// both measured in this run. The options are in <see cref="BenchCommandLine"/> (and --help).
/// </summary>
public static class Program
{
    public static Task<int> Main(string[] args) => new BenchCommandLine(RunAsync, Console.Out, Console.Error).RunAsync(args);

    private static async Task<int> RunAsync(BenchOptions options)
    {
        // Each phone blocks a thread of its own while the database work runs on the pool.
        ThreadPool.SetMinThreads(256, 256);
        var results = new List<(string Backend, Ratio Ratio, string Goal, bool Met)>();
        foreach (var backend in options.Backends)
        {
            var name = backend == "sqlite" ? "SQLite" : "PostgreSQL";
            void Report(Ratio ratio, string goal, bool met)
            {
                results.Add((name, ratio, goal, met));
                Console.WriteLine($"{name,-10} {ratio.Name,-60} {ratio.Candidate,10:F2} {ratio.Baseline,10:F2}  ratio {ratio.Value:F2}  {(goal == "-" ? "" : $"goal {goal} {(met ? "met" : "NOT met")}")}");
            }
            if (options.Runs("pool"))
            {
                await using var store = await BenchStore.CreateAsync(backend, options.Postgres);
                var (wall, cpu) = await PoolBench.RunAsync(store, options.Quick ? 2_000 : 20_000, options.Quick ? 3 : 9);
                Report(wall, "<= 1.5", wall.Value <= 1.5);
                Report(cpu, "-", true);
            }
            if (options.Runs("like"))
            {
                var ratio = await LikeBench.RunAsync(backend, options.Postgres, 1_000, options.Quick ? 5_000 : 50_000, options.Quick ? 30 : 300);
                Report(ratio, "<= 1.5", ratio.Value <= 1.5);
            }
            if (options.Runs("prune"))
            {
                await using var store = await BenchStore.CreateAsync(backend, options.Postgres);
                var ratio = await PruneBench.RunAsync(store, options.Quick ? 2_000 : 10_000, options.Quick ? 3 : 7);
                Report(ratio, "<= 3", ratio.Value <= 3);
            }
            if (options.Runs("throughput"))
            {
                foreach (var phones in options.Phones)
                {
                    var ratio = await ThroughputBench.RunAsync(backend, options.Postgres, phones, options.Quick ? 1_000 : 4_000,
                        TimeSpan.FromSeconds(options.Quick ? 3 : 15));
                    Report(ratio, ">= 0.5", ratio.Value >= 0.5);
                }
            }
        }
        if (options.Window)
        {
            await using var store = await BenchStore.CreateAsync("sqlite", null);
            foreach (var ratio in await WindowBench.RunAsync(store, options.WindowMinutes, Console.WriteLine))
            {
                results.Add(("window", ratio, "-", true));
                Console.WriteLine($"{ratio.Name,-70} {ratio.Candidate,10:F3} {ratio.Baseline,10:F3}  ratio {ratio.Value:F2}");
            }
        }
        if (options.Service)
        {
            foreach (var (ratio, goal, met) in await ServiceFigures.RunAsync(options))
            {
                results.Add(("service", ratio, goal, met));
            }
        }
        Console.WriteLine();
        Console.WriteLine("| backend | figure | case | baseline | ratio | goal |");
        Console.WriteLine("|---|---|---:|---:|---:|---|");
        foreach (var (backend, ratio, goal, met) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {backend} | {ratio.Name} | {ratio.Candidate:F2} | {ratio.Baseline:F2} | {ratio.Value:F2} | {(goal == "-" ? "none set" : goal + ": " + (met ? "met" : "not met"))} |"));
        }

        return 0;
    }
}
