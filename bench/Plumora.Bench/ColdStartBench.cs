namespace Plumora.Bench;

/// <summary>
/// A signed-in start in a fresh process, to the first frame of the followers screen, with 20,000 likes and
/// 20,000 followers orders in the store, against the same start with no orders; both accounts exist already.
/// Each phase is reported as its own figure, ended at the moment the start reached it.
/// </summary>
public static class ColdStartBench
{
    private static readonly string[] Phases = ["runtime", "open", "scene", "account", "pools", "frame"];

    public static async Task<List<Ratio>> RunAsync(string backend, string? postgres, int orders, int rounds)
    {
        await using var empty = await BenchStore.CreateAsync(backend, postgres);
        await using var loaded = await BenchStore.CreateAsync(backend, postgres);
        var now = DateTime.UtcNow;
        await Seed.LikesAsync(loaded.Database, orders, 100, now);
        await Seed.FollowsAsync(loaded.Database, orders, 100, now);
        var emptyDevice = new BenchPhone(empty.Database, "benchuser").Environment.DeviceId;
        var loadedDevice = new BenchPhone(loaded.Database, "benchuser").Environment.DeviceId;
        var emptyRuns = new List<Dictionary<string, double>>();
        var loadedRuns = new List<Dictionary<string, double>>();
        for (var i = 0; i < rounds; i++)
        {
            loadedRuns.Add(ChildProcess.Run(ChildRun.Start, loaded.Url, device: loadedDevice));
            emptyRuns.Add(ChildProcess.Run(ChildRun.Start, empty.Url, device: emptyDevice));
        }

        double Median(List<Dictionary<string, double>> runs, Func<Dictionary<string, double>, double> figure) =>
            Measure.Median(runs.Select(figure).ToList());
        var size = $"{orders:N0} + {orders:N0} orders vs none";
        var ratios = new List<Ratio>
        {
            new($"signed-in cold start to the first frame, {size} (ms)", Median(loadedRuns, run => run["frame"]), Median(emptyRuns, run => run["frame"])),
            new($"signed-in cold start, process CPU to the first frame, {size} (ms)", Median(loadedRuns, run => run["cpu"]), Median(emptyRuns, run => run["cpu"])),
        };
        for (var i = 0; i < Phases.Length; i++)
        {
            var (phase, previous) = (Phases[i], i == 0 ? null : Phases[i - 1]);
            double Length(Dictionary<string, double> run) => run[phase] - (previous == null ? 0 : run[previous]);
            ratios.Add(new($"  phase {phase} (ms)", Median(loadedRuns, Length), Median(emptyRuns, Length)));
        }
        ratios.Add(new("  pruning pass, from the scene's load to its last line, beside sign-in (ms)",
            Median(loadedRuns, run => run["pruned"] - run["scene"]), Median(emptyRuns, run => run["pruned"] - run["scene"])));
        return ratios;
    }
}
