using System.Collections.Concurrent;
using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.Tests.Support;

namespace Plumora.Tests.DocDb;

/// <summary>
/// The primary lost (SIGKILL) under a stream of balance-like transactions and its standby promoted: the store goes on
/// against it with every acknowledged commit there once, and a listener resumes with nothing lost or repeated.
/// </summary>
public sealed class PostgresFailoverTests
{
    private const int Writers = 8;

    [SkippableFact]
    public async Task Every_acknowledged_commit_is_on_the_promoted_standby_once_and_writes_and_the_feed_go_on_there()
    {
        using var pair = new StandbyPair();
        await using var db = await DocumentDatabase.OpenAsync(pair.Hosts);
        var history = db.Collection("history");
        await using var feed = await FeedRecorder.StartAsync(history);
        Assert.Empty(feed.Next());
        var acknowledged = new int[Writers];
        var inDoubt = new int[Writers];
        var acknowledgedAt = new ConcurrentQueue<TimeSpan>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await AddOneAsync(db, writer);
                    acknowledged[writer]++;
                    acknowledgedAt.Enqueue(clock.Elapsed);
                }
                catch (CommitInDoubtException)
                {
                    inDoubt[writer]++;
                }
            }
        })).ToList();

        await UntilAsync(() => acknowledged.Sum() >= 100);
        pair.KillPrimary();
        var killed = clock.Elapsed;
        pair.Promote();
        await UntilAsync(() => acknowledgedAt.Count(at => at > killed) >= 100);
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        var stored = db.Documents("history").GroupBy(document => (long)document.Data["writer"]!).ToDictionary(group => group.Key, group => group.Count());
        for (var writer = 0; writer < Writers; writer++)
        {
            var count = stored.GetValueOrDefault(writer);
            Assert.InRange(count, acknowledged[writer], acknowledged[writer] + inDoubt[writer]);
            Assert.Equal((long)count, (await db.Collection("counters").Document($"w{writer}").GetAsync()).Data["n"]);
        }
        var heard = new HashSet<string>();
        while (heard.Count < stored.Values.Sum())
        {
            foreach (var change in feed.Next())
            {
                Assert.Equal(ChangeKind.Added, change.Kind);
                Assert.True(heard.Add(change.Id), $"{change.Id} was heard twice.");
            }
        }
        Assert.True(feed.NothingMoreWithin(TimeSpan.FromSeconds(1)));
        Assert.Equal(FeedState.Live, feed.State);
    }

    /// <summary>A balance change as the app makes one: the writer's counter and a history record, in one transaction.</summary>
    private static Task AddOneAsync(IDocumentDatabase db, int writer) => db.RunTransactionAsync(async transaction =>
    {
        var counter = db.Collection("counters").Document($"w{writer}");
        var stored = await transaction.GetAsync(counter);
        transaction.Set(counter, new Dictionary<string, object?> { ["n"] = (stored.Exists ? (long)stored.Data["n"]! : 0) + 1 });
        transaction.Set(db.Collection("history").Document(Guid.NewGuid().ToString("N")), new Dictionary<string, object?> { ["writer"] = (long)writer });
    });

    private static async Task UntilAsync(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The condition did not come true.");
            await Task.Delay(20);
        }
    }
}
