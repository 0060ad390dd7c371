/*
 * Seeds two stores on the same backend, signs a phone in to each, and has Measure.Compare time one
 * like on each in turn, the large store as the candidate. A ratio near 1 means the cost of a like
 * does not grow with the number of open orders.
 */
namespace Plumora.Bench;

/// <summary>One confirmed like with 50,000 open orders in the store, against the same with 1,000.</summary>
public static class LikeBench
{
    public static async Task<Ratio> RunAsync(string backend, string? postgres, int small, int large, int rounds)
    {
        await using var smallStore = await BenchStore.CreateAsync(backend, postgres);
        await using var largeStore = await BenchStore.CreateAsync(backend, postgres);
        var now = DateTime.UtcNow;
        await Seed.LikesAsync(smallStore.Database, small, 1_000_000, now);
        await Seed.LikesAsync(largeStore.Database, large, 1_000_000, now);
        var smallPhone = new BenchPhone(smallStore.Database, "benchuser");
        var largePhone = new BenchPhone(largeStore.Database, "benchuser");
        return Measure.Compare($"confirmed like, {large:N0} vs {small:N0} open orders", rounds,
            () => Like(largePhone), () => Like(smallPhone));
    }

    private static TimeSpan Like(BenchPhone phone)
    {
        var server = phone.Server;
        return Measure.Time(() => phone.Run(async () =>
        {
            // An empty pool ends the run, since a round without a task would time no credit.
            if (server.GetTask() == null) throw new InvalidOperationException("The pool ran dry.");
            await server.LikeTaskFinish(true);
        }));
    }
}
