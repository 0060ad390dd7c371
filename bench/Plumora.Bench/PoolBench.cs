namespace Plumora.Bench;

/// <summary>
/// The pool build (<c>LoadAvailableTasks</c> on a fresh store client) over 20,000 likes and 20,000 followers
/// orders, against one plain query that reads the same documents and parses their JSON: warm (built again and
/// again in one process) and cold (the first build of a fresh process, against the first plain read of another).
/// Every figure comes from fresh processes with the app's own garbage collector.
/// </summary>
public static class PoolBench
{
    public static async Task<List<Ratio>> RunAsync(BenchStore store, int orders, int rounds, int coldRounds)
    {
        var now = DateTime.UtcNow;
        await Seed.LikesAsync(store.Database, orders, 100, now);
        await Seed.FollowsAsync(store.Database, orders, 100, now);
        var warm = ChildProcess.Run(ChildRun.PoolWarm, store.Url, rounds: rounds);
        if (warm["pooled"] != 2 * orders) throw new InvalidOperationException($"The pool held {warm["pooled"]} tasks, not {2 * orders}.");
        var cold = new List<Dictionary<string, double>>();
        var plain = new List<Dictionary<string, double>>();
        for (var i = 0; i < coldRounds; i++)
        {
            cold.Add(ChildProcess.Run(ChildRun.PoolCold, store.Url));
            plain.Add(ChildProcess.Run(ChildRun.PlainCold, store.Url));
        }
        double Median(List<Dictionary<string, double>> runs, string name) => Measure.Median(runs.Select(run => run[name]).ToList());
        var size = $"{orders:N0} + {orders:N0} orders";
        return
        [
            new Ratio($"pool build, {size}, process CPU (ms)", warm["cpu"], warm["cpu-baseline"]),
            new Ratio($"pool build, {size}, wall (ms)", warm["wall"], warm["wall-baseline"]),
            new Ratio($"  of which the two collections' read, process CPU (ms)", warm["read-cpu"], warm["cpu-baseline"]),
            new Ratio($"cold first pool build, {size}, process CPU (ms)", Median(cold, "cpu"), Median(plain, "cpu")),
            new Ratio($"cold first pool build, {size}, wall (ms)", Median(cold, "wall"), Median(plain, "wall")),
        ];
    }
}
