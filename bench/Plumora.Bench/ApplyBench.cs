using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// One new order reaching a running phone: the work on its UI thread from the start of the frame that
/// takes the feed's delivery to the moment the pools (and "My orders") have taken it in, with a large
/// order book against a small one. Orders are committed by another client of the same store, alternately
/// to the two phones, likes and followers orders in turn; the first few of each phone warm it up.
/// </summary>
public static class ApplyBench
{
    private const int WarmUp = 5;
    public static async Task<List<Ratio>> RunAsync(string backend, string? postgres, int small, int large, int orders)
    {
        await using var smallStore = await BenchStore.CreateAsync(backend, postgres);
        await using var largeStore = await BenchStore.CreateAsync(backend, postgres);
        var smallPhone = await RunningPhone(smallStore, small);
        var largePhone = await RunningPhone(largeStore, large);
        var (smallApply, smallWait) = (new List<double>(), new List<double>());
        var (largeApply, largeWait) = (new List<double>(), new List<double>());
        for (var i = 0; i < WarmUp + orders; i++)
        {
            var (applyA, waitA) = await ApplyOne(smallPhone, i);
            var (applyB, waitB) = await ApplyOne(largePhone, i);
            if (i < WarmUp) continue;
            smallApply.Add(applyA);
            smallWait.Add(waitA);
            largeApply.Add(applyB);
            largeWait.Add(waitB);
        }
        var sizes = $"{large:N0} + {large:N0} open orders against {small:N0} + {small:N0}";
        return
        [
            new Ratio($"apply one new order, {sizes}, UI thread (us)", Measure.Median(largeApply), Measure.Median(smallApply)),
            new Ratio($"  commit to arrival in the pool, {sizes}, wall (ms)", Measure.Median(largeWait), Measure.Median(smallWait)),
        ];
    }

    private sealed record Running(BenchPhone Phone, DocumentReference Likes, DocumentReference Follows);

    private static async Task<Running> RunningPhone(BenchStore store, int orders)
    {
        var now = DateTime.UtcNow;
        await Seed.LikesAsync(store.Database, orders, 100, now);
        await Seed.FollowsAsync(store.Database, orders, 100, now);
        // The new orders go to task documents of their own, so no seeded document grows past its size; one
        // seeded order in each keeps it from the pruning pass, which removes documents with no order.
        var likes = (await Seed.LikesAsync(store.Database, 1, 100, now, tag: "-new")).Keys.Single();
        var follows = (await Seed.FollowsAsync(store.Database, 1, 100, now, tag: "-new")).Keys.Single();
        var phone = new BenchPhone(await DocumentDatabase.OpenAsync(store.Url), "bench-doer");
        var pooled = phone.Loop.Invoke(() => Enumerable.Range(0, 200).Select(_ => phone.Server.GetTask()).Count(task => task != null));
        if (pooled == 0) throw new InvalidOperationException("The running phone's pools are empty.");
        return new Running(phone, likes, follows);
    }

    /// <returns>The UI thread's time for the delivery (us) and the time from the commit to it (ms).</returns>
    private static async Task<(double Apply, double Wait)> ApplyOne(Running running, int i)
    {
        var phone = running.Phone;
        var isLikes = i % 2 == 0;
        var key = StoreLayout.EntryKey(DateTime.UtcNow);
        var entry = isLikes
            ? new VideoTikTok { Url = $"https://www.tiktok.com/@new{i}/video/{8000000000000000000L + i}", CreatorId = $"new{i}", DeviceId = "other", LikesAmount = 10, LikesLeft = 10 }.ToMap()
            : new FollowTask($"newcreator{i}", "other", 0, 10, 10, false).ToMap();
        long taken = 0;
        void OnTaken(string collection, IReadOnlyList<FeedChange> changes) => taken = Stopwatch.GetTimestamp();
        phone.Loop.Invoke(() => phone.Server.TaskDocumentsChanged += OnTaken);
        try
        {
            await (isLikes ? running.Likes : running.Follows).UpdateAsync(new Dictionary<string, object?> { [key] = entry });
            var committed = Stopwatch.GetTimestamp();
            long frameStart = 0;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (taken == 0)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The new order did not reach the phone in 30 s.");
                phone.Loop.WaitForWork(TimeSpan.FromMilliseconds(50));
                frameStart = Stopwatch.GetTimestamp();
                phone.Loop.RunFrame();
            }
            return (Stopwatch.GetElapsedTime(frameStart, taken).TotalMicroseconds, Stopwatch.GetElapsedTime(committed, taken).TotalMilliseconds);
        }
        finally
        {
            phone.Loop.Invoke(() => phone.Server.TaskDocumentsChanged -= OnTaken);
        }
    }
}
