/*
 * Drives a document store against a real PostgreSQL server that is made to fail, and checks how
 * long calls take to fail, which error they give and what was stored. Every test gets a new
 * database in which the counter holds 1 and the history is empty, so the final count and history
 * show which writes landed. Silence comes from a proxy placed between store and server, and
 * restarts from the server fixture itself. The fixture is shared by the tests, so a test that
 * stops the server must also start it again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;
using Plumora.Tests.Support;

namespace Plumora.Tests.DocDb;

/// <summary>A PostgreSQL server that goes silent, drops its connections, or stops mid-write and comes back.</summary>
public sealed class PostgresOutageTests : IClassFixture<PrivatePostgres>, IAsyncLifetime
{
    /// <summary>
    /// One connect and one command, 1 s each, fit within the 2.5 s allowed for a whole call.
    /// </summary>
    private static readonly StoreTimeouts Bound = new()
    {
        CallBound = TimeSpan.FromSeconds(2.5),
        SqliteBusyTimeout = TimeSpan.FromMilliseconds(300),
        PostgresCommandTimeout = TimeSpan.FromSeconds(1),
        PostgresConnectTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>
    /// Added to a bound when elapsed time is checked, for work around the timeout itself: a call
    /// may take 2.5 + 1.5 = 4 s, an open 1 + 1.5 = 2.5 s.
    /// </summary>
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// The two writes leave marks that no test expects, a counter of 99 or a history reason of
    /// "outage", so one that landed despite its error shows up in the final checks. The theories
    /// pass only the key, a plain string, and look the call up here.
    /// </summary>
    private static readonly Dictionary<string, Func<IDocumentDatabase, Task>> Calls = new()
    {
        ["read"] = db => Counter(db).GetAsync(),
        ["query"] = db => db.Collection("counters").WhereEqualToAsync("n", 1L),
        ["set"] = db => Counter(db).SetAsync(Count(99)),
        ["transaction"] = db => AddOneAsync(db, "outage"),
    };

    private readonly PrivatePostgres _server;
    private string _url = "";
    private IDocumentDatabase _db = null!;

    public PostgresOutageTests(PrivatePostgres server) => _server = server;

    public static TheoryData<string> CallKinds => new(Calls.Keys);

    /// <summary>
    /// Runs before each test. The database must exist before the store opens on it, and the counter
    /// must be set before any test adds to it, because AddOneAsync reads the present value.
    /// </summary>
    public async Task InitializeAsync()
    {
        var name = "outage_" + Guid.NewGuid().ToString("N");
        // Sent through the server's own URL, since the new database cannot be connected to until
        // this has run.
        await ExecuteAsync(_server.Url, $"CREATE DATABASE \"{name}\"");
        _url = new NpgsqlConnectionStringBuilder(_server.Url) { Database = name }.ConnectionString;
        _db = await DocumentDatabase.OpenAsync(_url, timeouts: Bound);
        await Counter(_db).SetAsync(Count(1));
    }

    public Task DisposeAsync() => _db.DisposeAsync().AsTask();

    [SkippableFact]
    public async Task Opening_a_server_that_accepts_and_never_answers_fails_within_the_connect_timeout()
    {
        // With no target to forward to, the proxy takes the connection and leaves the client
        // waiting for an answer.
        using var silent = new SilentProxy();
        var url = new NpgsqlConnectionStringBuilder(_server.Url) { Port = silent.Port }.ConnectionString;
        var clock = Stopwatch.StartNew();

        await Assert.ThrowsAnyAsync<NpgsqlException>(() => DocumentDatabase.OpenAsync(url, timeouts: Bound));
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, Bound.PostgresConnectTimeout + Slack);
    }

    [SkippableTheory]
    [MemberData(nameof(CallKinds))]
    public async Task A_call_to_a_server_gone_silent_fails_within_the_bound_and_the_next_call_after_it_is_back_succeeds(string kind)
    {
        using var proxy = new SilentProxy(new IPEndPoint(IPAddress.Loopback, _server.Port));
        var url = new NpgsqlConnectionStringBuilder(_url) { Port = proxy.Port }.ConnectionString;
        await using var db = await DocumentDatabase.OpenAsync(url, timeouts: Bound);
        // A call that works first, so that the silence meets a store already in use and not one
        // still connecting.
        await Counter(db).GetAsync();

        proxy.Silence();
        var clock = Stopwatch.StartNew();
        var error = await Assert.ThrowsAnyAsync<Exception>(() => Calls[kind](db));
        // The lower limit is only formal; what matters is that the call ends within 4 s.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, Bound.CallBound + Slack);
        // A lone write's statement is its own commit: cut off, it may have landed, and says so.
        Assert.IsType(kind == "set" ? typeof(CommitInDoubtException) : typeof(StoreTimeoutException), error);

        proxy.Resume();
        // Goes through the same store, with no reopening, so the store itself has to recover from
        // the timed-out call.
        await AddOneAsync(db, "after");
        // Read past the proxy. 1 + 1 = 2 means the failed call left nothing: a landed set would
        // give 99 + 1 = 100, a landed transaction 3.
        Assert.Equal(2L, (await Counter(_db).GetAsync()).Data["n"]);
        Assert.Equal(["after"], History(_db));
    }

    [SkippableFact]
    public async Task Pooled_connections_the_server_dropped_are_replaced_by_the_next_call()
    {
        // The application name marks this store's sessions in pg_stat_activity, so that only they
        // are ended and those of _db stay.
        var name = "outage-" + Guid.NewGuid().ToString("N")[..8];
        var url = new NpgsqlConnectionStringBuilder(_url) { ApplicationName = name }.ConnectionString;
        await using var db = await DocumentDatabase.OpenAsync(url, timeouts: Bound);
        // Six reads at once let the pool open several connections, so that more than one may be
        // dead afterwards.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Counter(db).GetAsync()));

        // The count is of matching sessions, whatever each termination returned.
        var dropped = await ExecuteAsync(_url, $"SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = '{name}'");
        // Without a session ended, the rest of the test would pass and prove nothing.
        Assert.True(dropped > 0);

        await AddOneAsync(db, "after drop");
        Assert.Equal(2L, (await Counter(db).GetAsync()).Data["n"]);
        Assert.Equal(["after drop"], History(_db));
    }

    [SkippableFact]
    public async Task A_transaction_whose_server_restarts_before_its_commit_goes_through_once_within_the_bound()
    {
        // The usual 2.5 s would leave little room for a stop, the half-second pause, a start and
        // another run of the transaction, so this store gets 12 s.
        await using var patient = await DocumentDatabase.OpenAsync(_url, timeouts: Bound with { CallBound = TimeSpan.FromSeconds(12) });
        var runs = 0;
        Task? restart = null;

        await patient.RunTransactionAsync(async transaction =>
        {
            runs++;
            var n = (long)(await transaction.GetAsync(Counter(patient))).Data["n"]!;
            transaction.Update(Counter(patient), Count(n + 1));
            transaction.Set(patient.Collection("history").Document(Guid.NewGuid().ToString("N")), new Dictionary<string, object?> { ["reason"] = "through the restart" });
            // The body runs again after a failed commit; only its first run may stop the server,
            // or no run would ever get through.
            if (restart == null)
            {
                _server.Stop();
                // Started in the background so that the body can return and its commit meets a
                // stopped server; awaiting the start here would have the server back before the
                // commit.
                restart = Task.Run(async () =>
                {
                    await Task.Delay(500);
                    _server.Start();
                });
            }
        });

        // Surfaces a failed start, and makes sure it is over before the checks.
        await restart!;
        // At least two runs show that the first really failed. The counter is still 2, as each run
        // reads it afresh and only one run commits.
        Assert.InRange(runs, 2, int.MaxValue);
        Assert.Equal(2L, (await Counter(_db).GetAsync()).Data["n"]);
        Assert.Equal(["through the restart"], History(_db));
    }

    [SkippableTheory]
    [MemberData(nameof(CallKinds))]
    public async Task A_call_to_a_stopped_server_fails_within_the_bound_and_writes_nothing(string kind)
    {
        await Counter(_db).GetAsync();
        _server.Stop();
        try
        {
            var clock = Stopwatch.StartNew();
            var error = await Assert.ThrowsAnyAsync<Exception>(() => Calls[kind](_db));
            // A set may end in either error here, while the other kinds must time out.
            Assert.True(error is StoreTimeoutException || (kind == "set" && error is CommitInDoubtException), error.ToString());
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, Bound.CallBound + Slack);
        }
        finally
        {
            // Needed even when an assertion fails, since later tests use the same server.
            _server.Start();
        }
        Assert.Equal(1L, (await Counter(_db).GetAsync()).Data["n"]);
        Assert.Empty(History(_db));
    }

    [SkippableFact]
    public async Task A_listener_across_a_server_restart_says_it_is_reconnecting_and_then_resumes_with_nothing_lost_or_repeated()
    {
        var orders = _db.Collection("orders");
        await using var feed = await FeedRecorder.StartAsync(orders);
        // Takes the listener's first result, so that what follows holds only later changes.
        feed.Next();
        await orders.Document("before").SetAsync(Count(1));
        Assert.Equal("before", Assert.Single(feed.Next()).Id);

        _server.Stop();
        try
        {
            // The server stays down until the listener has noticed, otherwise a quick restart
            // could pass without the state being seen.
            await WaitForAsync(() => feed.State == FeedState.Reconnecting);
        }
        finally
        {
            _server.Start();
        }
        await orders.Document("after").SetAsync(Count(2));
        await orders.Document("before").DeleteAsync();
        // Just the two changes made since the restart are expected, in commit order; "before" must
        // not be reported as added a second time.
        var changes = feed.NextChanges(2);

        Assert.Equal([("after", ChangeKind.Added), ("before", ChangeKind.Removed)], changes.Select(change => (change.Id, change.Kind)));
        Assert.True(feed.NothingMoreWithin(TimeSpan.FromSeconds(1.5)));
        Assert.Equal(FeedState.Live, feed.State);
    }

    /// <summary>
    /// Checks every 50 ms and fails the test after 10 s, so a condition that never holds cannot
    /// hang the run.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The condition did not come true.");
            await Task.Delay(50);
        }
    }

    private static DocumentReference Counter(IDocumentDatabase db) => db.Collection("counters").Document("c");

    private static Dictionary<string, object?> Count(long n) => new() { ["n"] = n };

    /// <summary>A balance change as the app makes one: the counter and its history record, in one transaction.</summary>
    private static Task AddOneAsync(IDocumentDatabase db, string reason) => db.RunTransactionAsync(async transaction =>
    {
        var n = (long)(await transaction.GetAsync(Counter(db))).Data["n"]!;
        transaction.Update(Counter(db), Count(n + 1));
        // A new id on each run means that a transaction committed twice would leave two records
        // instead of overwriting one.
        transaction.Set(db.Collection("history").Document(Guid.NewGuid().ToString("N")), new Dictionary<string, object?> { ["reason"] = reason });
    });

    private static List<string> History(IDocumentDatabase db) =>
        db.Documents("history").Select(document => (string)document.Data["reason"]!).ToList();

    /// <summary>
    /// Returns the first column of the first row as a number. A statement without a result, such as
    /// CREATE DATABASE, gives null, which converts to 0.
    /// </summary>
    private static async Task<long> ExecuteAsync(string url, string sql)
    {
        // Unpooled: a pooled connection would not have survived the server's restarts.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(url) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }
}
