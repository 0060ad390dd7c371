/*
 * Checks a store opened over a primary and its synchronous standby. Documents are written through
 * a Database, then read through the same store's standby interface, and the newest id must be in
 * the result. Pausing replay on the standby makes it lag on demand, and the lag bound given at
 * opening decides whether a read waits for it or turns to the primary. The server pair is shared
 * by the tests, so each works in its own schema and replay has to be resumed after a pause.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.DocDb.Postgres;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;
using Plumora.Tests.Support;

namespace Plumora.Tests.DocDb;

/// <summary>
/// A store over a primary and its synchronous standby: writes find the primary whichever host comes first, and the
/// reads a standby may serve see every commit acknowledged before them, from the standby or, past the bound, the primary.
/// </summary>
public sealed class PostgresStandbyReadTests(StandbyPair pair) : IClassFixture<StandbyPair>
{
    private const string History = "starsHistory";
    private const string Device = "device-1";

    /// <summary>
    /// Each entry runs one kind of read and reduces it to document ids, so the same tests serve
    /// both. The first can return several rows for one document, hence Distinct; the second asks
    /// for the Device that AddAsync writes into its documents.
    /// </summary>
    private static readonly Dictionary<string, Func<IStandbyReads, CollectionReference, Task<IEnumerable<string>>>> Reads = new()
    {
        ["first load"] = async (reads, collection) =>
            (await reads.ChangesAfterAsync(collection, 0, CancellationToken.None)).Select(row => row.Id).Distinct(),
        ["history page"] = async (reads, collection) =>
            (await reads.QueryOrderedAsync(new OrderedRead(collection, OrderedIndex.All[0], [Device], 100, null), _ => { })).Select(document => document.Id),
    };

    public static TheoryData<string> ReadKinds => new(Reads.Keys);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Writes_and_the_feed_find_the_primary_whichever_host_is_listed_first(bool standbyFirst)
    {
        // Each host carries its own port, so the order can be swapped without touching anything
        // else in the connection string.
        var hosts = standbyFirst ? $"127.0.0.1:{pair.StandbyPort},127.0.0.1:{pair.PrimaryPort}" : $"127.0.0.1:{pair.PrimaryPort},127.0.0.1:{pair.StandbyPort}";
        var schema = await NewSchemaAsync();
        await using var db = await DocumentDatabase.OpenAsync(new NpgsqlConnectionStringBuilder(pair.Hosts) { Host = hosts, SearchPath = schema }.ConnectionString);
        await using var feed = await FeedRecorder.StartAsync(db.Collection("orders"));
        Assert.Empty(feed.Next());

        await db.Collection("orders").Document("placed").SetAsync(new Dictionary<string, object?> { ["count"] = 1L });

        // Heard at once, so the listener's LISTEN is on the primary: a standby takes none, and its fallback polls every 15 s.
        Assert.Equal("placed", Assert.Single(feed.Next(TimeSpan.FromSeconds(5))).Id);
    }

    [SkippableTheory]
    [MemberData(nameof(ReadKinds))]
    public async Task Every_commit_acknowledged_before_a_standby_read_is_in_it(string kind)
    {
        var (store, db, collection) = await OpenAsync(TimeSpan.FromSeconds(5));
        await using (store)
        {
            // Each read follows its commit at once and is not retried, so a single stale answer in
            // thirty rounds fails the test.
            for (var i = 0; i < 30; i++)
            {
                var id = await AddAsync(db);
                Assert.Contains(id, await Reads[kind](store.Standby!, collection));
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(ReadKinds))]
    public async Task A_standby_read_waits_until_the_standby_has_replayed_what_it_had_received(string kind)
    {
        // The 30 s bound is far longer than the pause below, so the read has to wait for the
        // standby and has no cause to turn to the primary.
        var (store, db, collection) = await OpenAsync(TimeSpan.FromSeconds(30));
        await using (store)
        {
            await AddAsync(db);
            string added;
            Task<IEnumerable<string>> read;
            await using (await PausedReplayAsync())
            {
                // Acknowledged, so on the standby's disk, but not replayed.
                added = await AddAsync(db);
                // Only started here: it cannot finish from the standby until replay resumes, which
                // happens when this block is left.
                read = Reads[kind](store.Standby!, collection);
                await Task.Delay(TimeSpan.FromMilliseconds(300));
                Assert.False(read.IsCompleted, "The read did not wait for the standby.");
            }
            // Awaited after the pause has ended, when the standby can replay the commit and
            // answer.
            Assert.Contains(added, await read);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(ReadKinds))]
    public async Task A_standby_further_behind_than_the_bound_is_passed_over_for_the_primary(string kind)
    {
        // A bound of 200 ms, which the 400 ms wait below exceeds while replay is paused.
        var (store, db, collection) = await OpenAsync(TimeSpan.FromMilliseconds(200));
        await using (store)
        {
            await using (await PausedReplayAsync())
            {
                var added = await AddAsync(db);
                await Task.Delay(TimeSpan.FromMilliseconds(400));
                // At the read, the first commit has been waiting for over 400 ms and this one for
                // almost no time; the paused standby shows neither, so both can only come from the
                // primary.
                var later = await AddAsync(db);

                // Awaited inside the pause, so that the standby has no chance to catch up first.
                var read = await Reads[kind](store.Standby!, collection);

                Assert.Contains(added, read);
                Assert.Contains(later, read);
            }
        }
    }

    /// <summary>A store over both hosts in a schema of its own, its names, and the history collection.</summary>
    private async Task<(PostgresDocumentStore Store, Database Db, CollectionReference Collection)> OpenAsync(TimeSpan lagBound)
    {
        // The schema is set as the search path, so tables and rows of one test stay apart from
        // those of the others on the same servers.
        var url = new NpgsqlConnectionStringBuilder(pair.Hosts) { SearchPath = await NewSchemaAsync() };
        var store = await PostgresDocumentStore.OpenAsync(url, StoreTimeouts.Default, lagBound);
        // Wraps the same store, so writes through it and reads through store.Standby meet the same
        // data. The caller disposes the store.
        var db = new Database(store, StoreTimeouts.Default, NullLogger.Instance);
        return (store, db, db.Collection(History));
    }

    private static async Task<string> AddAsync(Database db)
    {
        // The id is returned only once the write has been acknowledged, which is what lets the
        // tests demand it of any later read.
        var id = Guid.NewGuid().ToString("N");
        await db.Collection(History).Document(id).SetAsync(new Dictionary<string, object?>
        {
            ["DeviceId"] = Device,
            ["ServerTimeStamp"] = Timestamp.GetCurrentTimestamp(),
        });
        return id;
    }

    private async Task<string> NewSchemaAsync()
    {
        // The "N" format has only lower-case hex digits, so the name needs no quoting in SQL.
        var schema = "standby_" + Guid.NewGuid().ToString("N");
        // Created on the primary, as a standby is read-only; it reaches the standby by
        // replication.
        await StandbyPair.ScalarAsync(pair.Primary, $"CREATE SCHEMA {schema}");
        return schema;
    }

    /// <summary>Stops the standby's replay (it still receives, so commits are still acknowledged) until disposed.</summary>
    private async Task<IAsyncDisposable> PausedReplayAsync()
    {
        await StandbyPair.ScalarAsync(pair.Standby, "SELECT pg_wal_replay_pause()");
        return new Resume(pair.Standby);
    }

    /// <summary>
    /// Resuming on disposal means replay goes on even when an assertion fails inside the pause;
    /// otherwise the next tests would share a standby that stands still.
    /// </summary>
    private sealed class Resume(string standby) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await StandbyPair.ScalarAsync(standby, "SELECT pg_wal_replay_resume()");
    }
}
