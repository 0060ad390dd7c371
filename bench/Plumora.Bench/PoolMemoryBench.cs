using Plumora.Exchange;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// The managed heap a built pool of likes orders holds (every structure of the store client, after a full
/// collection), against the same entries as plain records in a list, each made from a read of the collection.
/// </summary>
public static class PoolMemoryBench
{
    public static async Task<Ratio> RunAsync(BenchStore store, int orders)
    {
        await Seed.LikesAsync(store.Database, orders, 100, DateTime.UtcNow);
        var phone = new BenchPhone(store.Database, "benchuser");
        var components = phone.Components;

        var before = await SettledHeap(store);
        var server = phone.Loop.Invoke(() =>
        {
            var fresh = new ServerCommunicator(phone.Environment.Phone, () => phone.Environment.Database);
            fresh.Init();
            return fresh;
        });
        phone.Run(server.LoadAvailableTasks);
        var pool = await SettledHeap(store) - before;

        before = await SettledHeap(store);
        var records = await PlainRecords(store);
        var plain = await SettledHeap(store) - before;

        if (records.Count != orders) throw new InvalidOperationException($"{records.Count} records, not {orders}.");
        GC.KeepAlive(server);
        GC.KeepAlive(records);
        return new Ratio($"pool of {orders:N0} likes orders, managed heap (MB)", pool, plain);
    }

    private static async Task<List<VideoTikTok>> PlainRecords(BenchStore store)
    {
        var read = await store.Database.Collection(StoreLayout.LikeTasks).GetAsync();
        return read.Documents
            .SelectMany(document => document.Data.Where(field => field.Key != StoreLayout.Tmp))
            .Select(field => VideoTikTok.FromMap((IReadOnlyDictionary<string, object?>)field.Value!))
            .ToList();
    }

    /// <summary>
    /// The heap after a full collection, measured after one more read of the collection: the runtime keeps
    /// (in a pooled buffer) the documents of the last read, so each measurement holds exactly one.
    /// </summary>
    private static async Task<double> SettledHeap(BenchStore store)
    {
        await store.Database.Collection(StoreLayout.LikeTasks).GetAsync();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true) / 1_000_000.0;
    }
}
