/*
 * Fills a pool of 20,000 likes entries, removes some by key and compares what the pool hands out
 * with a plain list of keys that the tests shrink in the same way. Pool builds the pool and passes
 * it to Load; Choose then draws with a given Random and reads the chosen key back through Find.
 * Where a drawn position is checked, a second Random with the same seed predicts it, so the pool
 * must use up its generator exactly as Next(0, count) does.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Pools;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>
/// Removal from anywhere in a big pool, checked against a plain list of the same entries in pool order:
/// a choice must name the same entry the list would.
/// </summary>
public class TaskPoolRemovalTests
{
    private const int Size = 20_000;

    private readonly IDocumentDatabase _database = TestStores.New();
    private readonly Phone _phone;

    public TaskPoolRemovalTests() => _phone = new Phone(_database, "maria");

    /// <summary>
    /// Every index gets its own key, link and creator, so no two entries can be taken for repeats;
    /// an index listed in pro becomes a pro order.
    /// </summary>
    private static List<TaskPool<VideoTikTok>.Entry> Entries(DocumentReference source, params int[] pro) =>
        Enumerable.Range(0, Size)
            .Select(i => new TaskPool<VideoTikTok>.Entry(KeyAt(i), Like($"https://vm.tiktok.com/{i}/", $"creator{i}", isPro: pro.Contains(i)), source))
            .ToList();

    private TaskPool<VideoTikTok> Pool(List<TaskPool<VideoTikTok>.Entry> entries) =>
        Load(new TaskPool<VideoTikTok>(TaskKinds.Likes, _phone.Data, () => _database), entries);

    private TaskPool<VideoTikTok> Load(TaskPool<VideoTikTok> pool, List<TaskPool<VideoTikTok>.Entry> entries)
    {
        // The entries go in as a finished task, and the wait ends before the pool is returned, so
        // callers can choose from it at once.
        _phone.Await(() => pool.Load(Task.FromResult<IReadOnlyList<TaskPool<VideoTikTok>.Entry>>(entries)));
        return pool;
    }

    private static string Choose(TaskPool<VideoTikTok> pool, Random random)
    {
        pool.Choose(random);
        return pool.Find()!.Key;
    }

    [Fact]
    public void After_removals_from_the_middle_a_random_choice_is_the_entry_at_the_drawn_position_in_pool_order()
    {
        var document = _database.Collection(StoreLayout.LikeTasks).Document("d");
        var entries = Entries(document);
        var pool = Pool(entries);
        var expected = entries.Select(e => e.Key).ToList();
        var shuffle = new Random(3);
        // ToList fixes the keys to remove before the loop starts, because the loop shrinks the
        // list that Where would still be reading. About one key in four goes, the same ones on
        // each run thanks to the fixed seed.
        foreach (var key in expected.Where(_ => shuffle.Next(4) == 0).ToList())
        {
            pool.Remove(key);
            expected.Remove(key);
        }
        Assert.Equal(expected.Count, pool.Count);

        // The two generators stay in step as long as a choice costs one draw with the current
        // count as its bound; an extra draw would put later positions off.
        var (random, twin) = (new Random(11), new Random(11));
        for (var i = 0; i < 500; i++)
        {
            var chosen = Choose(pool, random);
            Assert.Equal(expected[twin.Next(0, expected.Count)], chosen);
            // A skip: the chosen entry leaves, the rest keep their order.
            pool.Remove(chosen);
            expected.Remove(chosen);
        }
        Assert.Equal(expected.Count, pool.Count);
    }

    [Fact]
    public void Pro_entries_come_first_in_pool_order_while_any_is_left_and_the_draw_resumes_after_them()
    {
        var document = _database.Collection(StoreLayout.LikeTasks).Document("d");
        // The argument order has no effect, as Entries just asks whether an index is listed: in
        // pool order the pro entries are 150, 9,000 and 15,000.
        var entries = Entries(document, 9_000, 150, 15_000);
        var pool = Pool(entries);
        // One pro and one plain entry leave from ahead of the others, so both remaining pro
        // entries move up two positions before the first choice.
        pool.Remove(KeyAt(150));
        pool.Remove(KeyAt(100));
        var random = new Random(5);

        Assert.Equal(KeyAt(9_000), Choose(pool, random));
        Assert.Equal(document, pool.Find()!.Source);
        pool.Remove(KeyAt(9_000));
        Assert.Equal(KeyAt(15_000), Choose(pool, random));
        pool.Remove(KeyAt(15_000));

        var expected = entries.Select(e => e.Key).Except([KeyAt(100), KeyAt(150), KeyAt(9_000), KeyAt(15_000)]).ToList();
        // This twin starts afresh although two pro choices were already made with the other
        // generator, so it matches only if those choices drew nothing.
        var twin = new Random(5);
        Assert.Equal(expected[twin.Next(0, expected.Count)], Choose(pool, random));
    }

    [Fact]
    public void An_entry_removed_or_rebuilt_since_it_was_handed_out_is_found_under_no_key()
    {
        var document = _database.Collection(StoreLayout.LikeTasks).Document("d");
        var entries = Entries(document, 7);
        var pool = Pool(entries);
        pool.Choose(new Random(1));
        // Removing the same key twice must lower the count once, to 19,999.
        pool.Remove(KeyAt(7));
        pool.Remove(KeyAt(7));
        // Find still returns an entry here, not null, but with an empty key and no source.
        Assert.Equal(("", null), (pool.Find()!.Key, pool.Find()!.Source));
        Assert.Equal(Size - 1, pool.Count);

        pool = Pool(entries);
        pool.Choose(new Random(1));
        // Loading replaces the content, so the count stays 20,000, and the earlier choice is not
        // matched to the new entry with the same key.
        Load(pool, entries);
        Assert.Equal("", pool.Find()!.Key);
        Assert.Equal(Size, pool.Count);
    }
}
