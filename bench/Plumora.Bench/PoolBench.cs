using System.Text.Json;
using Plumora.Store;

namespace Plumora.Bench;

/// <summary>
/// The pool build (<c>LoadAvailableTasks</c> on a fresh store client) over 20,000 likes and 20,000 followers
/// orders, against one plain query that reads the same entries and parses the JSON of each.
/// </summary>
public static class PoolBench
{
    /// <returns>The wall-time ratio (the figure with a goal), then the same in process CPU time.</returns>
    public static async Task<(Ratio Wall, Ratio Cpu)> RunAsync(BenchStore store, int orders, int rounds)
    {
        var now = DateTime.UtcNow;
        await Seed.LikesAsync(store.Database, orders, 100, now);
        await Seed.FollowsAsync(store.Database, orders, 100, now);
        var phone = new BenchPhone(store.Database, "benchuser");
        var components = phone.Components;
        using var raw = store.OpenRaw();
        var pooled = 0;
        var cpu = new List<double>();
        var cpuBaseline = new List<double>();
        var ratio = Measure.Compare($"pool build, {orders:N0} + {orders:N0} orders", rounds,
            () =>
            {
                var server = phone.Loop.Invoke(() =>
                {
                    var fresh = new ServerCommunicator();
                    fresh.Init(components);
                    return fresh;
                });
                var time = Measure.Time(() => cpu.Add(Measure.Cpu(() => phone.Run(server.LoadAvailableTasks)).TotalMilliseconds));
                pooled = phone.Loop.Invoke(() => CountPool(server));
                return time;
            },
            () => Measure.Time(() => cpuBaseline.Add(Measure.Cpu(() =>
            {
                using var command = store.Command(raw,
                    "SELECT value FROM fields WHERE collection = $1 OR collection = $2 ORDER BY collection, id, name",
                    StoreLayout.LikeTasks, StoreLayout.FollowTasks);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    using var json = JsonDocument.Parse(reader.GetFieldValue<byte[]>(0));
                }
            }).TotalMilliseconds)));
        if (pooled != 2 * orders) throw new InvalidOperationException($"The pool held {pooled} tasks, not {2 * orders}.");
        return (ratio, new Ratio($"pool build, process CPU time (ms; no goal)", Measure.Median(cpu), Measure.Median(cpuBaseline)));
    }

    /// <summary>Tasks the pools can hand out: every task is drawn once and skipped.</summary>
    private static int CountPool(ServerCommunicator server)
    {
        var count = 0;
        while (server.GetTask() is { } task)
        {
            if (task.TaskType == Records.TaskType.Like) _ = server.LikeTaskFinish(false);
            else _ = server.FollowTaskFinish(false);
            count++;
        }
        return count;
    }
}
