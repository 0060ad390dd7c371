using System.Data.Common;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Store;

namespace Plumora.Bench;

/// <summary>
/// Credits per second with many phones confirming tasks back to back, against the backend's own rate of
/// plain read-modify-write transactions on one task document each (the document a credit must change),
/// with as many writers, on the same machine in the same run.
/// </summary>
public static class ThroughputBench
{
    private const int LIKES = 1_000_000;

    // The pruning pass removes followers orders of more than 499.
    private const int FOLLOWERS = 499;

    public static async Task<Ratio> RunAsync(string backend, string? postgres, int phones, int orders, TimeSpan duration)
    {
        await using var store = await BenchStore.CreateAsync(backend, postgres);
        var now = DateTime.UtcNow;
        var documents = (await Seed.LikesAsync(store.Database, orders, LIKES, now))
            .Concat(await Seed.FollowsAsync(store.Database, orders, FOLLOWERS, now)).ToList();
        var devices = new BenchPhone[phones];
        var starting = Enumerable.Range(0, phones).Select(i => new Thread(() => devices[i] = new BenchPhone(store.Database, $"phone{i:D3}"))).ToList();
        starting.ForEach(t => t.Start());
        starting.ForEach(t => t.Join());

        var credits = Credit(devices, duration, out var elapsed);
        var rate = credits / elapsed.TotalSeconds;
        CheckExact(store.Database, devices, credits);

        var plain = PlainWrites(store, documents, phones, duration, out var plainElapsed);
        var plainRate = plain / plainElapsed.TotalSeconds;
        return new Ratio($"throughput, {phones} phones (credits/s vs plain transactions/s)", rate, plainRate);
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

    private static long PlainWrites(BenchStore store, List<KeyValuePair<DocumentReference, List<string>>> documents, int writers, TimeSpan duration, out TimeSpan elapsed)
    {
        var gate = new SemaphoreSlim(1, 1);
        return RunWorkers(writers, duration, seed =>
        {
            var raw = store.OpenRaw();
            var random = new Random(seed);
            return (() =>
            {
                var (document, keys) = documents[random.Next(documents.Count)];
                // SQLite has one writer at a time; waiting in the process beats its busy-sleep loop.
                if (store.IsSqlite) gate.Wait();
                try
                {
                    ReadModifyWrite(store, raw, document, keys[random.Next(keys.Count)]);
                }
                finally
                {
                    if (store.IsSqlite) gate.Release();
                }
            }, raw);
        }, out elapsed);
    }

    /// <summary>Read the document, lower one entry's count, write it back: one transaction.</summary>
    private static void ReadModifyWrite(BenchStore store, DbConnection raw, DocumentReference document, string key)
    {
        if (store.IsSqlite) BenchStore.Execute(raw, "BEGIN IMMEDIATE");
        using var transaction = store.IsSqlite ? null : raw.BeginTransaction();
        byte[] body;
        using (var read = store.Command(raw, store.IsSqlite
                   ? "SELECT body FROM documents WHERE collection = $1 AND id = $2"
                   : "SELECT body FROM documents WHERE collection = $1 AND id = $2 FOR UPDATE", document.Parent.Name, document.Id))
        {
            read.Transaction = transaction;
            using var reader = read.ExecuteReader();
            reader.Read();
            body = reader.GetFieldValue<byte[]>(0);
        }
        var json = JsonNode.Parse(body)!;
        var entry = json[key]!;
        var field = entry["LikesLeft"] != null ? "LikesLeft" : "FollowersLeft";
        entry[field] = entry[field]!.GetValue<long>() - 1;
        using (var write = store.Command(raw, store.IsSqlite
                   ? "UPDATE documents SET body = $3, version = version + 1 WHERE collection = $1 AND id = $2"
                   : "UPDATE documents SET body = $3::jsonb, version = version + 1 WHERE collection = $1 AND id = $2",
                   document.Parent.Name, document.Id, json.ToJsonString()))
        {
            write.Transaction = transaction;
            write.ExecuteNonQuery();
        }
        if (store.IsSqlite) BenchStore.Execute(raw, "COMMIT");
        else transaction!.Commit();
    }
}
