namespace Plumora.Bench;

/// <summary>
/// The warm pool build at growing order books (half likes, half followers orders), each against the plain read
/// of the same store, and 1,000 skips through the built pools.
/// </summary>
public static class PoolGrowthBench
{
    public static async Task<List<Ratio>> RunAsync(string backend, string? postgres, IReadOnlyList<int> sizes, int rounds)
    {
        var ratios = new List<Ratio>();
        foreach (var orders in sizes)
        {
            await using var store = await BenchStore.CreateAsync(backend, postgres);
            var now = DateTime.UtcNow;
            await Seed.LikesAsync(store.Database, orders / 2, 100, now);
            await Seed.FollowsAsync(store.Database, orders - orders / 2, 100, now);
            var warm = ChildProcess.Run(ChildRun.PoolWarm, store.Url, rounds: rounds);
            if (warm["pooled"] != orders) throw new InvalidOperationException($"The pool held {warm["pooled"]} tasks, not {orders}.");
            ratios.Add(new Ratio($"pool build, {orders:N0} orders, process CPU (ms)", warm["cpu"], warm["cpu-baseline"]));
            ratios.Add(new Ratio($"pool build, {orders:N0} orders, CPU per order (us; baseline: per order at {sizes[0]:N0})",
                warm["cpu"] * 1000 / orders, ratios[0].Candidate * 1000 / sizes[0]));
            ratios.Add(new Ratio($"1,000 skips in a pool of {orders:N0} orders (ms; baseline: one second)", warm["skips"], 1000));
        }
        return ratios;
    }
}
