using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// Time from an order's commit to its arrival at other phones, writers placing new entries into task documents
/// at a steady rate. The case is the arrival at each phone, either at its task pools (signed-in copies of the
/// app) or at a bare listener's delivery on each task collection; the baseline, the order's own write call
/// (from its start to its return).
/// </summary>
public static class FeedLatencyBench
{
    private static readonly string[] TaskCollections = [StoreLayout.LikeTasks, StoreLayout.FollowTasks];

    // Sign-ins read the whole order book: a few at a time, so the first ones do not wait on all the others.
    private const int SigningIn = 8;

    public sealed record Result(int Phones, Ratio Median, Ratio P99, int Placed, int Missing, int Repeated);

    /// <param name="atPool">Arrival at the pools of signed-in phones, rather than at bare listeners.</param>
    public static async Task<Result> RunAsync(string backend, string? postgres, int phones, int writers, double ordersPerSecond, TimeSpan length, bool atPool)
    {
        await using var store = await BenchStore.CreateAsync(backend, postgres);
        var likes = (await Seed.LikesAsync(store.Database, 2_000, 10, DateTime.UtcNow.AddHours(-1))).Keys.ToList();
        var follows = (await Seed.FollowsAsync(store.Database, 2_000, 10, DateTime.UtcNow.AddHours(-1))).Keys.ToList();
        var arrivals = new FeedArrivals(phones);
        var opened = new List<IAsyncDisposable>();
        var at = atPool ? "pool" : "listener";
        try
        {
            if (atPool)
            {
                using var signingIn = new SemaphoreSlim(SigningIn);
                opened.AddRange(await Task.WhenAll(Enumerable.Range(0, phones).Select(async i =>
                {
                    await signingIn.WaitAsync();
                    try
                    {
                        return await PoolPhone.OpenAsync(store.Url, $"pool{i:D3}", arrivals.At(i));
                    }
                    finally
                    {
                        signingIn.Release();
                    }
                })));
            }
            else
            {
                var listening = new List<FeedPhone>();
                for (var i = 0; i < phones; i++) listening.Add(await FeedPhone.OpenAsync(store.Url, arrivals.At(i)));
                opened.AddRange(listening);
                await Task.WhenAll(listening.Select(phone => phone.ListenAsync(TaskCollections)));
            }
            var commits = await Task.WhenAll(Enumerable.Range(0, writers).Select(writer =>
                Task.Run(() => WriteAsync(store.Url, writer, likes, follows, arrivals, ordersPerSecond / writers, length))));
            var settle = Stopwatch.StartNew();
            while (arrivals.Arrived < arrivals.Expected && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
            var latencies = arrivals.Latencies();
            var commitTimes = commits.SelectMany(list => list).ToList();
            return new Result(phones,
                new Ratio($"arrival at the {at} median, {phones} phones (ms)", Percentile(latencies, 0.5), Percentile(commitTimes, 0.5)),
                new Ratio($"arrival at the {at} p99, {phones} phones (ms)", Percentile(latencies, 0.99), Percentile(commitTimes, 0.99)),
                arrivals.Placed, arrivals.Expected - latencies.Count, arrivals.Repeated);
        }
        finally
        {
            foreach (var phone in opened) await phone.DisposeAsync();
        }
    }

    /// <summary>One writer: a new order every 1/rate seconds, on the schedule even when a write was slow.</summary>
    private static async Task<List<double>> WriteAsync(string url, int writer, List<DocumentReference> likes, List<DocumentReference> follows,
        FeedArrivals arrivals, double rate, TimeSpan length)
    {
        await using var database = await DocumentDatabase.OpenAsync(url);
        var random = new Random(writer);
        var commits = new List<double>();
        var clock = Stopwatch.StartNew();
        var placedAt = DateTime.UtcNow;
        for (var i = 0; ; i++)
        {
            var due = TimeSpan.FromSeconds(i / rate);
            if (due >= length) return commits;
            if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
            var like = random.Next(2) == 0;
            var documents = like ? likes : follows;
            var task = database.Collection(documents[0].Parent.Name).Document(documents[random.Next(documents.Count)].Id);
            // Keys from one writer's own tick range cannot meet another's.
            var key = StoreLayout.EntryKey(placedAt.AddTicks(writer * 10_000_000L + i));
            var name = $"feed{writer}x{i}";
            var entry = like
                ? new VideoTikTok { Url = $"https://www.tiktok.com/@{name}/video/{7100000000000000000L + i}", CreatorId = name, DeviceId = "writer", LikesAmount = 10, LikesLeft = 10, ServerTimeStamp = TimeStampValue.ServerMarker }.ToMap()
                : new FollowTask(name, "writer", 0, 10, 10, false).ToMap();
            arrivals.Placing(key);
            var write = Stopwatch.StartNew();
            await task.UpdateAsync(new Dictionary<string, object?> { [key] = entry });
            commits.Add(write.Elapsed.TotalMilliseconds);
        }
    }

    public static double Percentile(List<double> values, double quantile)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(quantile * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
