using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;
using Plumora.Tests.Support;

namespace Plumora.Tests.DocDb;

/// <summary>
/// The primary lost (SIGKILL) under a stream of balance-like transactions, with commits held at their end so that
/// some are surely in doubt, and its standby promoted: the store goes on against it with every acknowledged commit
/// there once, and a listener resumes with nothing lost or repeated.
/// </summary>
public sealed class PostgresFailoverTests
{
    [SkippableFact]
    public async Task Every_acknowledged_commit_is_on_the_promoted_standby_once_and_writes_and_the_feed_go_on_there()
    {
        using var pair = new StandbyPair();
        await using var db = await DocumentDatabase.OpenAsync(pair.Hosts);
        await using var feed = await FeedRecorder.StartAsync(db.Collection(BalanceWriters.History));
        Assert.Empty(feed.Next());
        var clock = Stopwatch.StartNew();
        var writers = new BalanceWriters(db, 8, clock);

        await Until.TrueAsync(() => writers.Acknowledged >= 100);
        await pair.HoldCommitsAsync();
        // One commit waits for the standby; the others' COMMIT queues behind its lock on the notification queue.
        await Until.TrueAsync(async () => await pair.HeldCommitsAsync() >= 1);
        pair.KillPrimary();
        var killed = clock.Elapsed;
        pair.Promote();
        await Until.TrueAsync(() => writers.AcknowledgedAfter(killed) >= 100);
        await writers.StopAsync();

        Assert.InRange(writers.InDoubt, 1, int.MaxValue);
        await writers.AssertStoredAsync();
        var stored = db.Documents(BalanceWriters.History).Count;
        var heard = new HashSet<string>();
        while (heard.Count < stored)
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
}
