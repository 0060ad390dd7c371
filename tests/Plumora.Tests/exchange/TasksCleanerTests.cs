/*
 * Runs the cleaning pass over stored like and follow orders and checks which entries, documents
 * and log lines are left. Clean starts a pass on the app's loop and waits for its "Follow tasks:"
 * line, so the store is read after the follow orders have been dealt with. Entry keys are times:
 * Ago makes one from an age in hours, and the clock is set to the same Now with no frame time,
 * which keeps ages exact to the limit. Two tests set up their own app instead, to cover a pass
 * that judges a read made earlier for the pools.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Open;
using Plumora.Exchange;
using Plumora.Exchange.Pruning;
using Plumora.Exchange.Store;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Screens.Followers;
using Plumora.Shell;
using Plumora.Tests.DocDb;
using Plumora.Tests.Screens;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

public sealed class TasksCleanerTests : IDisposable
{
    /// <summary>
    /// Kept beside the open database because one test damages a row in the same store through
    /// RawRows, past the database API.
    /// </summary>
    private readonly string _url = TestStores.NewSqliteUrl();
    private readonly IDocumentDatabase _database;

    // The pass's database tells its log of documents it skipped.
    private readonly AppLog _log = new(toStandardError: false);

    public TasksCleanerTests() => _database = DocumentDatabase.OpenAsync(_url, log: _log).GetAwaiter().GetResult();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The log outlives a single call of Clean, so a waiting test compares counts; the line alone
    /// could come from an earlier pass.
    /// </summary>
    private int Passes() => _log.Lines.Count(l => l.StartsWith("Follow tasks:", StringComparison.Ordinal));

    private TestApp Clean()
    {
        var app = new TestApp(_database, clock: new ManualClock(Now, frameTime: 0), log: _log);
        // Counted before the start: a pass that finished before the count would be included in it,
        // and the wait would go on for a line that had already come.
        var passes = Passes();
        app.Loop.Invoke(() => app.Find<TasksCleaner>().Start(app.Database));
        app.RunUntil(() => Passes() > passes, 20000);
        return app;
    }

    /// <summary>
    /// A negative age gives a time to come: Ago(-5) is five hours after Now.
    /// </summary>
    private static string Ago(double hours) => Key(Now.AddHours(-hours));

    [Fact]
    public void Old_unstamped_and_oversized_orders_go_and_the_rest_stays()
    {
        // The age limit is 72 hours and includes its edge, so 72 goes and 71.99 stays, as does a
        // time in the future. The unstamped order goes although it is an hour old. The 5,000 still
        // wanted by the last one do not matter for likes.
        var likes = AddDocument(_database, StoreLayout.LikeTasks,
            (Ago(72), Like("https://vm.tiktok.com/old/", "a").ToMap()),
            (Ago(71.99), Like("https://vm.tiktok.com/young/", "b").ToMap()),
            (Ago(-5), Like("https://vm.tiktok.com/future/", "c").ToMap()),
            (Ago(1), Like("https://vm.tiktok.com/unstamped/", "d", stamped: false).ToMap()),
            (Ago(2), Like("https://vm.tiktok.com/huge/", "e", left: 5000).ToMap()));
        // Follow orders do have a size limit: 500 left goes and 499 stays. A key that cannot be
        // read as a time goes as well.
        var follows = AddDocument(_database, StoreLayout.FollowTasks,
            (Ago(1), Follow("f", left: 500).ToMap()),
            (Ago(2), Follow("g", left: 499).ToMap()),
            ("not-a-time", Follow("h").ToMap()));

        var app = Clean();

        // Both sides are sorted, so the order of the stored fields does not matter. The Tmp field
        // stays in the document but is left out of the totals in the log.
        Assert.Equal(new[] { Ago(71.99), Ago(2), Ago(-5), StoreLayout.Tmp }.Order(), likes.Fields().Keys.Order());
        Assert.Equal(new[] { Ago(2), StoreLayout.Tmp }.Order(), follows.Fields().Keys.Order());
        Assert.Contains("Like tasks: Total(5), Active(3), Removed(2)", app.Log.Lines);
        Assert.Contains("Follow tasks: Total(3), Active(1), Removed(2)", app.Log.Lines);
    }

    [Fact]
    public void At_a_signed_in_start_the_pool_built_from_the_read_the_pass_judged_loses_what_the_pass_removed()
    {
        var preferences = new MemoryPreferences();
        // This first start signs ann in; the app below gets the same preferences and device, and
        // so starts signed in.
        SignedInApp.Start(_database, "ann", "phone", preferences);
        AddDocument(_database, StoreLayout.LikeTasks,
            (Ago(100), Like("https://vm.tiktok.com/old/", "a", isPro: true).ToMap()),
            (Ago(1), Like("https://vm.tiktok.com/young/", "b").ToMap()));

        var app = new TestApp(_database, preferences, "phone", new ManualClock(Now, frameTime: 0)).Start();
        // Both conditions are needed: the screen shows that the start is through, and the log line
        // that the likes pass has removed the old order.
        app.RunUntil(() => app.Find<StateSwitcher>().CurrentState is FollowersState && app.Logged("Like tasks: Total(2), Active(1), Removed(1)"));

        // The old entry is pro, so the pool would hand it out first as long as it held it.
        app.RunUntil(() => app.Find<ServerCommunicator>().GetTask()?.Url == "https://vm.tiktok.com/young/");
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("https://vm.tiktok.com/young/", app.Loop.Invoke(() => app.Find<ServerCommunicator>().GetTask()?.Url)));
    }

    [Fact]
    public void A_document_with_only_tmp_is_deleted_and_one_emptied_now_waits_for_the_next_pass()
    {
        var empty = AddDocument(_database, StoreLayout.LikeTasks);
        // The pass goes by what it read. This document still held an order then, so it loses the
        // entry and keeps Tmp; the second Clean reads it with Tmp alone and deletes it.
        var emptied = AddDocument(_database, StoreLayout.LikeTasks, (Ago(100), Like("https://vm.tiktok.com/old/", "a").ToMap()));

        var app = Clean();
        Assert.False(empty.GetAsync().GetAwaiter().GetResult().Exists);
        Assert.Equal(new[] { StoreLayout.Tmp }, emptied.Fields().Keys);
        Assert.Contains("Deleted empty likes document", app.Log.Lines);

        Clean();
        Assert.Empty(_database.Documents(StoreLayout.LikeTasks));
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void An_empty_document_that_took_an_order_after_the_pass_read_it_stays_with_the_order(string backend)
    {
        var database = TestStores.New(backend);
        var empty = AddDocument(database, StoreLayout.FollowTasks);
        var app = new TestApp(database, deviceId: "phone", clock: new ManualClock(Now, frameTime: 0), log: _log);
        var server = app.Find<ServerCommunicator>();
        // The read the pass judges at a signed-in start: the pools' first delivery, taken before the order came.
        var reads = app.Loop.Invoke(server.TaskDocumentsForPools);
        app.RunUntil(() => reads.Likes.IsCompleted && reads.Follows.IsCompleted);
        // The order arrives after both reads are complete, so the pass judges the document as
        // empty while the store already holds an order. Deleting on the strength of the old read
        // would lose it.
        empty.UpdateAsync(new Dictionary<string, object?> { [Ago(0)] = Follow("ann").ToMap() }).GetAwaiter().GetResult();

        var passes = Passes();
        // The cleaner gets the same ServerCommunicator that began the reads above, and the user
        // name is set before Start, as it would be at a signed-in start.
        app.Loop.Invoke(() =>
        {
            app.Environment.Phone.GameData.TikTokUserName = "ann";
            new TasksCleaner(app.Environment.Phone, server).Start(database);
        });
        app.RunUntil(() => Passes() > passes, 20000);

        Assert.Equal(new[] { Ago(0), StoreLayout.Tmp }.Order(), empty.Fields().Keys.Order());
    }

    [Fact]
    public void A_thousand_expired_entries_go_in_commits_of_495_495_and_10()
    {
        // Keys one second apart keep the thousand entries distinct. They span less than 17 minutes
        // from 100 hours ago, so the youngest is still far beyond the age limit.
        var entries = Enumerable.Range(0, 1000).Select(i => (Key(Now.AddHours(-100).AddSeconds(i)), Like("https://vm.tiktok.com/" + i, "a").ToMap())).ToArray();
        AddDocument(_database, StoreLayout.LikeTasks, entries[..450]);
        AddDocument(_database, StoreLayout.LikeTasks, entries[450..]);

        var app = Clean();
        // The line is logged once for each commit: 495 + 495 + 10 = 1000 makes three.
        Assert.Equal(3, app.Log.Lines.Count(l => l == "Removing videos..."));
        Assert.Contains("Like tasks: Total(1000), Active(0), Removed(1000)", app.Log.Lines);
        // Both documents were emptied in this pass, so they are still there with Tmp.
        Assert.All(_database.Documents(StoreLayout.LikeTasks), d => Assert.Equal(new[] { StoreLayout.Tmp }, d.Data.Keys));
    }

    [Fact]
    public void A_task_document_that_cannot_be_read_is_left_as_stored_and_logged_and_the_pass_goes_on()
    {
        // Stored as a good order first, because RawRows can only change a field that exists; the
        // write below then gives it a time stamp that cannot be decoded.
        var damaged = AddDocument(_database, StoreLayout.LikeTasks, (Ago(100), Like("https://vm.tiktok.com/damaged/", "a").ToMap()));
        var likes = AddDocument(_database, StoreLayout.LikeTasks,
            (Ago(100), Like("https://vm.tiktok.com/old/", "b").ToMap()),
            (Ago(1), Like("https://vm.tiktok.com/young/", "c").ToMap()));
        RawRows.WriteFieldAsync(_url, StoreLayout.LikeTasks, damaged.Id, Ago(100), "{\"ServerTimeStamp\":{\"$ts\":\"soon\"}}").GetAwaiter().GetResult();

        var app = Clean();

        Assert.Equal(new[] { Ago(1), StoreLayout.Tmp }.Order(), likes.Fields().Keys.Order());
        // The total is 2 and not 3: the entry in the unreadable document is neither counted nor
        // removed.
        Assert.Contains("Like tasks: Total(2), Active(1), Removed(1)", app.Log.Lines);
        Assert.Single(app.Log.Lines, line => line.Contains($"likeTasks/{damaged.Id}"));
        // Reading must still fail, which shows that the pass neither deleted nor rewrote the
        // damaged row.
        Assert.Throws<DocumentDecodeException>(() => damaged.GetAsync().GetAwaiter().GetResult());
    }

    [Fact]
    public void With_nothing_to_remove_one_empty_batch_is_committed()
    {
        AddDocument(_database, StoreLayout.FollowTasks, (Ago(1), Follow("a").ToMap()));
        var app = Clean();
        // The single order is young, yet the line appears once, since the batch is committed even
        // when it holds no removals.
        Assert.Equal(1, app.Log.Lines.Count(l => l == "Removing followers..."));
        Assert.Contains("Follow tasks: Total(1), Active(1), Removed(0)", app.Log.Lines);
        // The likes half runs too, though no likes document was stored.
        Assert.Contains("Fetching videos...", app.Log.Lines);
    }
}
