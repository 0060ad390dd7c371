using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// Credits per second with many phones confirming tasks back to back, against the same credits written as
/// plain SQL by as many writers, each on a random entry (see <see cref="PlainCredit"/>), on the same machine
/// in the same run.
/// </summary>
public static class ThroughputBench
{
    private const int LIKES = 1_000_000;

    // The pruning pass removes followers orders of more than 499.
    private const int FOLLOWERS = 499;

    /// <returns>
    /// Against the equivalent relational credit (the figure with a goal), the minimal one (the limit) and the
    /// in-document edit; and the bytes of stored values a listener of both task collections that placed none of
    /// the orders was handed per credit (no credit of the run ends an order).
    /// </returns>
    public static async Task<(Ratio Equivalent, Ratio Minimal, Ratio InDocument, Ratio Delivered)> RunAsync(string backend, string? postgres, int phones, int orders,
        TimeSpan duration)
    {
        await using var store = await BenchStore.CreateAsync(backend, postgres);
        var now = DateTime.UtcNow;
        var documents = (await Seed.LikesAsync(store.Database, orders, LIKES, now))
            .Concat(await Seed.FollowsAsync(store.Database, orders, FOLLOWERS, now)).ToList();
        store.Analyze();
        var devices = new BenchPhone[phones];
        var starting = Enumerable.Range(0, phones).Select(i => new Thread(() => devices[i] = new BenchPhone(store.Database, $"phone{i:D3}"))).ToList();
        starting.ForEach(t => t.Start());
        starting.ForEach(t => t.Join());

        var onlooker = new[] { StoreLayout.LikeTasks, StoreLayout.FollowTasks }.Select(name => store.Database.Collection(name).Listen(_ => { })).ToList();
        // Its first loads are done before the credits start: what it is handed after is the credits'.
        while (onlooker.Any(listener => listener.RowsRead == 0)) Thread.Sleep(10);
        var before = onlooker.Sum(listener => listener.BytesRead);
        var credits = Credit(devices, duration, out var elapsed);
        var delivered = (onlooker.Sum(listener => listener.BytesRead) - before) / (double)credits;
        onlooker.ForEach(listener => listener.Stop());
        var rate = credits / elapsed.TotalSeconds;
        CheckExact(store.Database, devices, credits);

        PlainCredit.CreateTables(store, phones);
        var entries = documents.SelectMany(pair => pair.Value.Select(key => (pair.Key.Parent.Name, pair.Key.Id, key))).ToList();
        double Plain(PlainCreditKind kind) => PlainCredits(store, entries, phones, kind, duration, out var plainElapsed) / plainElapsed.TotalSeconds;
        var equivalent = Plain(PlainCreditKind.Equivalent);
        var minimal = Plain(PlainCreditKind.Minimal);
        var inDocument = Plain(PlainCreditKind.InDocument);
        return (new Ratio($"throughput, {phones} phones (credits/s vs equivalent relational credits/s)", rate, equivalent),
            new Ratio($"throughput, {phones} phones (credits/s vs minimal relational credits/s)", rate, minimal),
            new Ratio($"throughput, {phones} phones (credits/s vs in-document edit credits/s)", rate, inDocument),
            new Ratio($"throughput, {phones} phones: bytes delivered to a non-orderer listener per credit (no baseline)", delivered, 0));
    }

    private static long Credit(BenchPhone[] phones, TimeSpan duration, out TimeSpan elapsed) =>
        RunWorkers(phones.Length, duration, index =>
        {
            var phone = phones[index];
            var server = phone.Server;
            return (() => phone.Run(async () =>
            {
                var task = server.GetTask() ?? throw new InvalidOperationException("A phone ran out of tasks.");
                if (task.TaskType == TaskType.Like) await server.LikeTaskFinish(true);
                else await server.FollowTaskFinish(true);
            }), null);
        }, out elapsed);

    /// <summary>
    /// One thread per worker, each prepared on its own thread, then all started at once and repeating
    /// their step until the time is up; the steps done in all.
    /// </summary>
    internal static long RunWorkers(int workers, TimeSpan duration, Func<int, (Action Step, IDisposable? Resources)> prepare, out TimeSpan elapsed)
    {
        long total = 0;
        using var start = new Barrier(workers + 1);
        var stopAt = 0L;
        var threads = Enumerable.Range(0, workers).Select(index => new Thread(() =>
        {
            var (step, resources) = prepare(index);
            using (resources)
            {
                start.SignalAndWait();
                long mine = 0;
                while (Stopwatch.GetTimestamp() < Volatile.Read(ref stopAt))
                {
                    step();
                    mine++;
                }
                Interlocked.Add(ref total, mine);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        var watch = Stopwatch.StartNew();
        Volatile.Write(ref stopAt, Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency));
        start.SignalAndWait();
        threads.ForEach(t => t.Join());
        elapsed = watch.Elapsed;
        return total;
    }

    /// <summary>Every credit lowered exactly one stored count and stands in exactly one done list.</summary>
    private static void CheckExact(IDocumentDatabase database, BenchPhone[] phones, long credits)
    {
        // Records read with a device's identifier need an app around them.
        using var scope = phones[0].Loop.Enter();
        QuerySnapshot Read(string collection) => database.Collection(collection).GetAsync().GetAwaiter().GetResult();
        long delivered = 0;
        foreach (var document in Read(StoreLayout.LikeTasks).Documents)
        {
            foreach (var (key, value) in document.Data)
                if (key != StoreLayout.Tmp) delivered += LIKES - VideoTikTok.FromMap((IReadOnlyDictionary<string, object?>)value!).LikesLeft;
        }

        foreach (var document in Read(StoreLayout.FollowTasks).Documents)
        {
            foreach (var (key, value) in document.Data)
                if (key != StoreLayout.Tmp) delivered += FOLLOWERS - FollowTask.FromMap((IReadOnlyDictionary<string, object?>)value!).FollowersLeft;
        }

        long listed = 0;
        long stars = 0;
        foreach (var document in Read(StoreLayout.UsersTasks).Documents)
        {
            var record = UserActionsData.FromMap(document.Data);
            listed += record.LikedAlready!.Count + record.FollowedAlready!.Count;
        }
        foreach (var document in Read(StoreLayout.Users).Documents)
            stars += UserData.FromMap(document.Data).StarsAmount;
        var localStars = phones.Sum(phone => (long)phone.Data.UserData!.StarsAmount);
        if (delivered != credits || listed != credits || stars != localStars)
        {
            throw new InvalidOperationException(
                $"Counts differ: {credits} credits, {delivered} deliveries stored, {listed} done-list items, {stars} stars stored vs {localStars} on the phones.");
        }
    }

    private static long PlainCredits(BenchStore store, List<(string Collection, string Id, string Key)> entries, int writers, PlainCreditKind kind,
        TimeSpan duration, out TimeSpan elapsed)
    {
        var gate = new SemaphoreSlim(1, 1);
        return RunWorkers(writers, duration, account =>
        {
            var raw = store.OpenRaw();
            var credit = new PlainCredit(store, raw, kind);
            var random = new Random(account);
            return (() =>
            {
                var (collection, id, key) = entries[random.Next(entries.Count)];
                // SQLite has one writer at a time; waiting in the process beats its busy-sleep loop.
                if (store.IsSqlite) gate.Wait();
                try
                {
                    credit.Run(account, collection, id, key);
                }
                finally
                {
                    if (store.IsSqlite) gate.Release();
                }
            }, raw);
        }, out elapsed);
    }
}
