/*
 * Holds the write lock of a SQLite file through SqliteWriteLock and checks how writes on an open
 * store end. InitializeAsync opens the store with short bounds and stores n = 1 in one counter
 * document, which each test then tries to change. The Writes table lets the same two theories
 * cover a set, an update and a transaction. A further test opens a second store with a still
 * shorter bound, to see that a commit given up on does not land later.
 */
using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Open;
using Plumora.DocDb.Values;
using Plumora.Tests.Support;

namespace Plumora.Tests.DocDb;

/// <summary>Another program holds the SQLite file's write lock: every write ends within the bound, none is lost.</summary>
public sealed class SqliteLockedStoreTests : IAsyncLifetime
{
    /// <summary>
    /// The busy timeout of 300 ms fits eight times into the call bound of 2.5 s, which leaves room
    /// for repeated attempts within one call.
    /// </summary>
    private static readonly StoreTimeouts Bound = new()
    {
        CallBound = TimeSpan.FromSeconds(2.5),
        SqliteBusyTimeout = TimeSpan.FromMilliseconds(300),
        PostgresCommandTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>
    /// Allowance on top of the bound for a slow machine: a blocked write must end within 2.5 + 1 =
    /// 3.5 s.
    /// </summary>
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Starting from n = 1, set leaves 99 while update and transaction each leave 2.
    /// </summary>
    private static readonly Dictionary<string, Func<IDocumentDatabase, Task>> Writes = new()
    {
        ["set"] = db => Counter(db).SetAsync(new Dictionary<string, object?> { ["n"] = 99L }),
        ["update"] = db => Counter(db).UpdateAsync(new Dictionary<string, object?> { ["n"] = FieldValue.Increment(1) }),
        ["transaction"] = db => db.RunTransactionAsync(async transaction =>
        {
            var n = (long)(await transaction.GetAsync(Counter(db))).Data["n"]!;
            transaction.Update(Counter(db), new Dictionary<string, object?> { ["n"] = n + 1 });
        }),
    };

    private readonly string _url = TestStores.NewSqliteUrl();
    private IDocumentDatabase _db = null!;

    public static TheoryData<string> WriteKinds => new(Writes.Keys);

    public async Task InitializeAsync()
    {
        _db = await DocumentDatabase.OpenAsync(_url, timeouts: Bound);
        await Counter(_db).SetAsync(new Dictionary<string, object?> { ["n"] = 1L });
    }

    public Task DisposeAsync() => _db.DisposeAsync().AsTask();

    [Theory]
    [MemberData(nameof(WriteKinds))]
    public async Task A_write_behind_a_lock_that_is_never_let_go_fails_within_the_bound_and_writes_nothing(string kind)
    {
        var clock = Stopwatch.StartNew();
        using (new SqliteWriteLock(_url))
        {
            await Assert.ThrowsAsync<StoreTimeoutException>(() => Writes[kind](_db));
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, Bound.CallBound + Slack);
            // Read while the lock is still held, so reads must get through and show the old value.
            Assert.Equal(1L, (await Counter(_db).GetAsync()).Data["n"]);
        }
        Assert.Equal(1L, (await Counter(_db).GetAsync()).Data["n"]);
    }

    [Theory]
    [MemberData(nameof(WriteKinds))]
    public async Task A_write_behind_a_lock_let_go_within_the_bound_goes_through_once(string kind)
    {
        var holder = new SqliteWriteLock(_url);
        var write = Writes[kind](_db);
        // Holds the lock for 600 ms, twice the busy timeout but well inside the 2.5 s bound, so a
        // single busy wait cannot outlast it.
        await Task.Delay(Bound.SqliteBusyTimeout * 2);
        holder.Dispose();

        await write;
        // An increment applied twice would leave 3. The set leaves 99 however often it is applied,
        // so it shows only that the write arrived.
        Assert.Equal(kind is "update" or "transaction" ? 2L : 99L, (await Counter(_db).GetAsync()).Data["n"]);
    }

    [Fact]
    public async Task A_commit_still_waiting_for_the_lock_when_its_bound_runs_out_does_not_land_after_the_caller_gave_up()
    {
        // One attempt may wait on the lock for longer than this whole bound.
        var shorter = new StoreTimeouts { CallBound = TimeSpan.FromMilliseconds(500), SqliteBusyTimeout = TimeSpan.FromMilliseconds(300), PostgresCommandTimeout = TimeSpan.FromMilliseconds(200) };
        await using var db = await DocumentDatabase.OpenAsync(_url, timeouts: shorter);

        using (new SqliteWriteLock(_url))
        {
            await Assert.ThrowsAsync<CommitInDoubtException>(() => Writes["update"](db));
        }
        // The lock is free by now, so a commit still waiting in the background would have two
        // seconds to land before the counter is read.
        await Task.Delay(TimeSpan.FromSeconds(2));

        Assert.Equal(1L, (await Counter(_db).GetAsync()).Data["n"]);
    }

    private static DocumentReference Counter(IDocumentDatabase db) => db.Collection("counters").Document("c");
}
