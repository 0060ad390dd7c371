namespace Plumora.Bench;

/// <summary>
/// The feed's cost on an idle store: CPU per minute of a phone's process with listeners on what it follows,
/// against the same process with none, each in a fresh process, on a store holding an order book: a minute after
/// the first minute is the figure, the first minute beside it.
/// </summary>
public static class FeedIdleBench
{
    public sealed record Result(Ratio Process, Ratio FirstMinute, Ratio? Server, double? IdsPerMinute, double? BaselineIdsPerMinute);

    public static async Task<Result> RunAsync(string backend, string? postgres, TimeSpan length)
    {
        await using var store = await BenchStore.CreateAsync(backend, postgres);
        await Seed.LikesAsync(store.Database, 2_000, 10, DateTime.UtcNow.AddHours(-1));
        await Seed.FollowsAsync(store.Database, 2_000, 10, DateTime.UtcNow.AddHours(-1));
        var seconds = (int)Math.Ceiling(length.TotalSeconds);
        var baseline = ChildProcess.Run(ChildRun.FeedIdleBaseline, store.Url, rounds: seconds);
        var listening = ChildProcess.Run(ChildRun.FeedIdle, store.Url, rounds: seconds);
        var process = new Ratio("idle store, process CPU per minute (ms), 3 listeners, a later minute", listening["cpu-per-minute"], baseline["cpu-per-minute"]);
        var first = new Ratio("idle store, process CPU per minute (ms), 3 listeners, the first minute", listening["cpu-per-minute-first"], baseline["cpu-per-minute-first"]);
        if (!listening.TryGetValue("server-cpu-per-minute", out var serverCpu)) return new Result(process, first, null, null, null);
        return new Result(process, first,
            new Ratio("idle store, PostgreSQL server CPU per minute (ms), 3 listeners", serverCpu, baseline["server-cpu-per-minute"]),
            listening["ids-per-minute"], baseline["ids-per-minute"]);
    }
}
