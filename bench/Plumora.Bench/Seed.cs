/*
 * Fills a store with like and follow orders and empties collections again. The two seeding methods
 * only describe one entry by its index; AddAsync splits the count into documents, keys the entries
 * by time and reports which keys went into which document.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>Writes open orders straight into the store, in the shared layout: full task documents of 499 entries.</summary>
public static class Seed
{
    /// <summary>
    /// One below the limit, since AddAsync puts the StoreLayout.Tmp field into each document beside
    /// its entries: 499 + 1 = 500.
    /// </summary>
    public const int EntriesPerDocument = ServerCommunicator.MAX_DOCUMENT_SIZE - 1;

    /// <summary>Adds <paramref name="count"/> likes orders; returns the task documents with their keys.</summary>
    public static async Task<Dictionary<DocumentReference, List<string>>> LikesAsync(IDocumentDatabase database, int count, int amount, DateTime placed, string tag = "a")
    {
        // LikesLeft starts equal to LikesAmount, so a new order shows no deliveries yet. URL and
        // creator come from tag and index; a second batch in the same store needs another tag to
        // differ.
        return await AddAsync(database, StoreLayout.LikeTasks, new VideoTikTok().ToMap(), count, placed, i => new VideoTikTok
        {
            Url = $"https://www.tiktok.com/@seed{tag}{i}/video/{7000000000000000000L + i}",
            CreatorId = $"seed{tag}{i}",
            DeviceId = "seed",
            LikesAmount = amount,
            LikesLeft = amount,
            ServerTimeStamp = TimeStampValue.ServerMarker,
        }.ToMap());
    }

    public static async Task<Dictionary<DocumentReference, List<string>>> FollowsAsync(IDocumentDatabase database, int count, int amount, DateTime placed, string tag = "a")
    {
        return await AddAsync(database, StoreLayout.FollowTasks, new FollowTask().ToMap(), count, placed,
            i => new FollowTask($"creator{tag}{i}", "seed", 0, amount, amount, false).ToMap());
    }

    /// <summary>Deletes every document of the collections.</summary>
    public static async Task ClearAsync(IDocumentDatabase database, params string[] collections)
    {
        foreach (var name in collections)
        {
            // The documents are listed once and deleted one by one, so one added after the listing
            // stays.
            var documents = await database.Collection(name).GetAsync();
            foreach (var document in documents.Documents) await document.Reference.DeleteAsync();
        }
    }

    private static async Task<Dictionary<DocumentReference, List<string>>> AddAsync(IDocumentDatabase database, string collection,
        Dictionary<string, object?> tmp, int count, DateTime placed, Func<int, Dictionary<string, object?>> entry)
    {
        var result = new Dictionary<DocumentReference, List<string>>();
        var start = placed.ToFileTimeUtc();
        // For a count of 1,000, first takes 0, 499 and 998, giving documents of 499, 499 and 2
        // entries; a count of 0 writes nothing.
        for (var first = 0; first < count; first += EntriesPerDocument)
        {
            var fields = new Dictionary<string, object?> { [StoreLayout.Tmp] = tmp };
            var keys = new List<string>();
            for (var i = first; i < Math.Min(count, first + EntriesPerDocument); i++)
            {
                // File time counts in 100 ns ticks, so each order is placed one tick after the one
                // before, across document borders too.
                var key = StoreLayout.EntryKey(DateTime.FromFileTimeUtc(start + i));
                fields[key] = entry(i);
                keys.Add(key);
            }
            result.Add(await database.Collection(collection).AddAsync(fields), keys);
        }
        return result;
    }
}
