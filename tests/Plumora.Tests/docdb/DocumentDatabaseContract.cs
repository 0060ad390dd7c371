/*
 * Defines the behaviour every document store backend must share, as tests that a derived class
 * inherits and runs against its own store. The derived class supplies OpenStoreAsync, StoreUrl and
 * StoresAnyText, and may prepare and remove the store through two hooks. InitializeAsync prepares
 * the store and opens Db; tests open further copies with OpenCopyAsync to show that data goes
 * through the store and that concurrent writers respect each other; DisposeAsync closes them
 * before the store is removed. Fields builds the documents, StoredValueAssert compares values, and
 * RawRows reaches the stored rows past the API where a test needs damaged data or a look at a
 * commit.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Values;
using Plumora.Platform;

namespace Plumora.Tests.DocDb;

/// <summary>
/// What every backend must do. Each derived class runs these unchanged against a fresh store of its own;
/// every database object opened on it stands for one more copy of the app.
/// </summary>
public abstract partial class DocumentDatabaseContract : IAsyncLifetime
{
    /// <summary>
    /// Owns the databases opened through OpenCopyAsync until DisposeAsync closes them. One opened
    /// directly with OpenStoreAsync is not in here, so its test has to dispose of it.
    /// </summary>
    private readonly List<IDocumentDatabase> _opened = [];

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before each test, so test bodies can
    /// use it but constructors of derived classes can't.
    /// </summary>
    protected IDocumentDatabase Db { get; private set; } = null!;

    /// <summary>A bound short enough to reach in a test, with attempts that fit in it several times.</summary>
    protected static readonly StoreTimeouts ShortBound = new()
    {
        CallBound = TimeSpan.FromSeconds(2.5),
        SqliteBusyTimeout = TimeSpan.FromMilliseconds(300),
        PostgresCommandTimeout = TimeSpan.FromSeconds(1),
        PostgresConnectTimeout = TimeSpan.FromSeconds(1),
        ServiceCallTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>What a loaded test machine may add to a bound: thread pool start-up, a late timer.</summary>
    protected static readonly TimeSpan BoundSlack = TimeSpan.FromSeconds(1);

    /// <summary>Input and what must come back, by case name.</summary>
    private static readonly Dictionary<string, (object? Input, object? Expected)> Values = new()
    {
        ["null"] = (null, null),
        ["text"] = ("héllo wörld ✓ 😀 \"quoted\" \\ \n\t", "héllo wörld ✓ 😀 \"quoted\" \\ \n\t"),
        ["empty text"] = ("", ""),
        ["long"] = (42L, 42L),
        ["int becomes long"] = (42, 42L),
        ["short becomes long"] = ((short)-7, -7L),
        ["byte becomes long"] = ((byte)200, 200L),
        ["long extremes"] = (new[] { long.MinValue, long.MaxValue }, new object[] { long.MinValue, long.MaxValue }),
        ["whole double stays double"] = (2.0, 2.0),
        ["fraction"] = (0.1, 0.1),
        ["large double"] = (1e20, 1e20),
        ["huge double"] = (double.MaxValue, double.MaxValue),
        ["tiny double"] = (1e-7, 1e-7),
        ["negative zero"] = (-0.0, -0.0),
        ["NaN"] = (double.NaN, double.NaN),
        ["infinities"] = (new[] { double.PositiveInfinity, double.NegativeInfinity }, new object[] { double.PositiveInfinity, double.NegativeInfinity }),
        ["float becomes double"] = (0.5f, 0.5),
        ["bools"] = (new[] { true, false }, new object[] { true, false }),
        ["timestamp"] = (new Timestamp(1_704_067_200, 123_456_789), new Timestamp(1_704_067_200, 123_456_789)),
        ["timestamp before 1970"] = (new Timestamp(-86_400, 1), new Timestamp(-86_400, 1)),
        ["mixed array"] = (
            new List<object?> { 1, "a", null, 2.5, true, new Timestamp(5, 6) },
            new object?[] { 1L, "a", null, 2.5, true, new Timestamp(5, 6) }),
        ["nested arrays"] = (new object[] { new object[] { 1, new[] { 2 } }, Array.Empty<int>() }, new object[] { new object[] { 1L, new object[] { 2L } }, Array.Empty<object>() }),
        ["set becomes array"] = (new HashSet<string> { "x" }, new object[] { "x" }),
        ["nested map"] = (
            Fields(("b", Fields(("y", 1), ("x", new object[] { Fields(("deep", true)) }))), ("a", "z")),
            Fields(("a", "z"), ("b", Fields(("x", new object[] { Fields(("deep", true)) }), ("y", 1L))))),
        ["empty map"] = (Fields(), Fields()),
        ["typed dictionary"] = (new Dictionary<string, int> { ["k"] = 1 }, Fields(("k", 1L))),
        ["map shaped like a timestamp"] = (Fields(("$ts", new[] { 1L, 2L })), Fields(("$ts", new object[] { 1L, 2L }))),
        ["map shaped like a tagged double"] = (Fields(("$double", "NaN")), Fields(("$double", "NaN"))),
        ["keys with dollars"] = (Fields(("$", 1), ("$$", 2), ("$a$", 3), ("a$", 4)), Fields(("$", 1L), ("$$", 2L), ("$a$", 3L), ("a$", 4L))),
        ["deepest nesting the writer allows, a timestamp at the bottom"] = (Nested(64, new Timestamp(1, 2)), Nested(64, new Timestamp(1, 2))),
    };

    /// <summary>Stored values no copy of the app writes, by case name; some only a text column can hold.</summary>
    private static readonly Dictionary<string, (string Json, bool OnlyAsText)> Damaged = new()
    {
        ["not JSON at all"] = ("{\"$ts\": [1,", true),
        ["two values"] = ("1 2", true),
        ["timestamp as text"] = ("{\"$ts\":\"soon\"}", false),
        ["timestamp without nanoseconds"] = ("{\"$ts\":[1]}", false),
        ["timestamp with a third number"] = ("{\"$ts\":[1,2,3]}", false),
        ["timestamp with a fraction"] = ("{\"$ts\":[1.5,0]}", false),
        ["timestamp nanoseconds out of range"] = ("{\"$ts\":[1,1000000000]}", false),
        ["timestamp with another key"] = ("{\"$ts\":[1,2],\"x\":1}", false),
        ["tagged double as a number"] = ("{\"$double\":5}", false),
        ["tagged double with other text"] = ("{\"$double\":\"lots\"}", false),
        ["map key with a single dollar"] = ("{\"$x\":1}", false),
        ["nested deeper than the writer allows"] = (new string('[', 65) + new string(']', 65), false),
    };

    /// <summary>
    /// Only the names go to xUnit, which can serialise strings and so lists each case by itself;
    /// the test looks the stored text up by name. A new entry in the dictionary becomes a new case
    /// without further work.
    /// </summary>
    public static TheoryData<string> DamagedCases => new(Damaged.Keys);

    /// <summary>
    /// Names only, as for the damaged cases. The pairs behind them record the conversions a caller
    /// must expect: whole numbers come back as long, float as double, and arrays, lists and sets as
    /// one kind of list.
    /// </summary>
    public static TheoryData<string> ValueCases => new(Values.Keys);

    /// <summary>Opens one more database object on this test's store.</summary>
    protected abstract Task<IDocumentDatabase> OpenStoreAsync(StoreTimeouts? timeouts = null, ILogger? log = null);

    /// <summary>The store's URL, for writing rows past the API.</summary>
    protected abstract string StoreUrl { get; }

    /// <summary>Whether a stored value can be any text, not only valid JSON.</summary>
    protected abstract bool StoresAnyText { get; }

    /// <summary>
    /// Runs before the first database object is opened, for a backend that has to create its store
    /// beforehand.
    /// </summary>
    protected virtual Task PrepareStoreAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after the databases in the list have been closed, so it can delete what they had open.
    /// </summary>
    protected virtual Task RemoveStoreAsync() => Task.CompletedTask;

    /// <summary>
    /// The order is fixed: the store has to exist before the first copy is opened on it.
    /// </summary>
    public async Task InitializeAsync()
    {
        await PrepareStoreAsync();
        Db = await OpenCopyAsync();
    }

    /// <summary>
    /// The copies are closed one after the other and the store goes last; removing it earlier would
    /// pull it away from open connections.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var database in _opened)
        {
            await database.DisposeAsync();
        }
        await RemoveStoreAsync();
    }

    [SkippableTheory]
    [MemberData(nameof(ValueCases))]
    public async Task Every_value_kind_comes_back_as_it_went_in(string valueCase)
    {
        var (input, expected) = Values[valueCase];
        var doc = Db.Collection("values").Document("doc");
        // The value is stored under a plain name and under one starting with a dollar, because
        // stored values use keys such as "$ts" for their own marks, and a field name must not be
        // mistaken for one.
        await doc.SetAsync(Fields(("v", input), ("$v", input)));
        // An update rewrites the stored body from what it reads, so the value goes through both directions twice.
        await doc.UpdateAsync(Fields(("other", 1)));

        // A second copy reads the document, so the result has to come from the store and not from
        // anything the writing object still remembers.
        var copy = await OpenCopyAsync();
        var read = await copy.Collection("values").Document("doc").GetAsync();
        var listed = (await copy.Collection("values").GetAsync()).Documents.Single();

        // Written back whole, as read: the parts never looked at are copied as stored.
        await copy.Collection("values").Document("again").SetAsync(listed.Data);
        // Read through the first copy again, so the rewritten document has crossed the store once
        // more in the other direction.
        var again = await Db.Collection("values").Document("again").GetAsync();

        StoredValueAssert.Same(expected, read.Data["v"]);
        StoredValueAssert.Same(expected, read.Data["$v"]);
        StoredValueAssert.Same(expected, listed.Data["v"]);
        StoredValueAssert.Same(expected, again.Data["v"]);
        StoredValueAssert.Same(expected, again.Data["$v"]);
    }

    [SkippableFact]
    public async Task A_snapshot_can_be_read_from_many_threads_at_once()
    {
        // 300 entries, each a map with a list inside, so that the threads below have nested values
        // to reach for at the same time.
        var entries = Enumerable.Range(0, 300).ToDictionary(
            i => $"{133_485_408_000_000_000L + i}",
            object? (i) => Fields(("Url", $"https://example.com/{i}"), ("LikesLeft", i), ("Tags", new object[] { i, "t" })));
        await Db.Collection("likeTasks").Document("doc").SetAsync(entries);
        var data = (await Db.Collection("likeTasks").Document("doc").GetAsync()).Data;

        // Eight tasks walk the same snapshot at once. Its nested maps may be decoded only when
        // first asked for, so this is where threads could get in each other's way.
        var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            data.Select(pair => (IReadOnlyDictionary<string, object?>)pair.Value!).ToList())));

        foreach (var view in seen)
        {
            Assert.Equal(300, view.Count);
            for (var i = 0; i < view.Count; i++)
            {
                // The very same object is expected, not just an equal one: whichever thread gets
                // to an entry first, all have to end up with one shared result.
                Assert.Same(seen[0][i], view[i]);
                Assert.Equal($"https://example.com/{i}", view[i]["Url"]);
            }
        }
    }

    [SkippableFact]
    public async Task Fields_come_back_in_ordinal_key_order_at_every_depth()
    {
        // Chosen so that culture-aware or case-blind sorting gives another order. The ordinal one
        // is the two numbers, "B", "_", "a", "ab", "b", "tmp", "Ä".
        string[] keys = ["tmp", "133485408000000000", "133485408000000001", "b", "B", "_", "a", "ab", "Ä"];
        var nested = keys.ToDictionary(key => key, object? (key) => key);
        var data = keys.ToDictionary(key => key, object? (_) => nested);
        await Db.Collection("order").Document("doc").SetAsync(data);

        var read = await Db.Collection("order").Document("doc").GetAsync();

        var ordinal = keys.Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ordinal, read.Data.Keys);
        // The inner maps were built in the unsorted order as well, so they must have been sorted
        // on their own.
        Assert.All(read.Data.Values, value => Assert.Equal(ordinal, ((IReadOnlyDictionary<string, object?>)value!).Keys));
    }

    [SkippableFact]
    public async Task Set_replaces_the_whole_document_and_delete_removes_it()
    {
        var doc = Db.Collection("things").Document("doc");
        await doc.SetAsync(Fields(("a", 1), ("b", 2)));
        // The second set names neither "a" nor "b", so a set that merged would leave them behind.
        await doc.SetAsync(Fields(("c", 3)));

        var replaced = await doc.GetAsync();
        await doc.DeleteAsync();
        var deleted = await doc.GetAsync();

        StoredValueAssert.Same(Fields(("c", 3L)), replaced.Data);
        Assert.True(replaced.Exists);
        Assert.False(deleted.Exists);
        // A missing document gives a snapshot and no exception: Exists is false, the data is empty
        // and the id is still the one asked for.
        Assert.Empty(deleted.Data);
        Assert.Equal("doc", deleted.Id);
    }

    [SkippableFact]
    public async Task Update_changes_and_deletes_only_the_named_fields()
    {
        var doc = Db.Collection("things").Document("doc");
        await doc.SetAsync(Fields(("keep", "k"), ("change", 1), ("drop", true)));

        // One update covers the four cases: "change" gets a new value, "drop" goes, deleting
        // "absent" is no error, and "new" is added. "keep" is not named and has to stay.
        await doc.UpdateAsync(Fields(("change", 2), ("drop", FieldValue.Delete), ("absent", FieldValue.Delete), ("new", "n")));

        StoredValueAssert.Same(Fields(("change", 2L), ("keep", "k"), ("new", "n")), (await doc.GetAsync()).Data);
    }

    [SkippableFact]
    public async Task Server_timestamp_becomes_the_commit_time_at_every_depth()
    {
        var doc = Db.Collection("things").Document("doc");
        var before = DateTime.UtcNow;
        await doc.SetAsync(Fields(
            ("at", FieldValue.ServerTimestamp),
            ("nested", Fields(("at", FieldValue.ServerTimestamp), ("list", new object[] { FieldValue.ServerTimestamp })))));
        await doc.UpdateAsync(Fields(("updated", FieldValue.ServerTimestamp)));

        var data = (await doc.GetAsync()).Data;

        var at = Assert.IsType<Timestamp>(data["at"]);
        var nested = (IReadOnlyDictionary<string, object?>)data["nested"]!;
        // The marks of one write must resolve to a single time, in a nested map and in a list too,
        // and not to the moment each was reached.
        Assert.Equal(at, Assert.IsType<Timestamp>(nested["at"]));
        Assert.Equal(at, Assert.IsType<Timestamp>(((IReadOnlyList<object?>)nested["list"]!)[0]));
        var updated = Assert.IsType<Timestamp>(data["updated"]);
        // Five seconds are allowed on both sides, because the time may come from a store whose
        // clock differs from this machine's.
        Assert.InRange(at.ToDateTime(), before.AddSeconds(-5), DateTime.UtcNow.AddSeconds(5));
        // The second commit may lie at most one second before the first, so a small step back of
        // the clock is tolerated.
        Assert.InRange(updated.ToDateTime(), at.ToDateTime().AddSeconds(-1), DateTime.UtcNow.AddSeconds(5));
    }

    /// <summary>
    /// The amount added is 3. A missing field, null and text count as zero and give 3; 5 becomes 8
    /// and stays a long; 2.5 becomes 5.5 and stays a double.
    /// </summary>
    public static TheoryData<string, object?, object?> IncrementCases => new()
    {
        { "missing", null, 3L },
        { "null", null, 3L },
        { "integer", 5L, 8L },
        { "double", 2.5, 5.5 },
        { "text", "x", 3L },
    };

    [SkippableTheory]
    [MemberData(nameof(IncrementCases))]
    public async Task Increment_adds_to_the_stored_number(string stored, object? value, object? expected)
    {
        // "missing" leaves the field out altogether, while "null" stores it with a null value; the
        // two have to end alike, but they are different rows in the store.
        var data = stored == "missing" ? Fields(("other", 0)) : Fields(("other", 0), ("n", value));
        var updated = Db.Collection("counters").Document("updated");
        var set = Db.Collection("counters").Document("set");
        await updated.SetAsync(data);
        await set.SetAsync(data);

        await updated.UpdateAsync(Fields(("n", FieldValue.Increment(3))));
        // A set replaces the document, but its increment still counts from the stored value.
        await set.SetAsync(Fields(("n", FieldValue.Increment(3))));

        StoredValueAssert.Same(expected, (await updated.GetAsync()).Data["n"]);
        // Comparing the whole document also shows that the set has dropped "other", although it
        // counted from the old value of "n".
        StoredValueAssert.Same(Fields(("n", expected)), (await set.GetAsync()).Data);
    }

    [SkippableFact]
    public async Task Increments_from_two_copies_at_once_are_all_counted()
    {
        var copy = await OpenCopyAsync();
        await Db.Collection("counters").Document("c").SetAsync(Fields(("n", 0)));

        // Two copies send 50 increments each without waiting for one another. A backend that read
        // the number and wrote it back unguarded would lose some and end below 100.
        await Task.WhenAll(new[] { Db, copy }.SelectMany(database => Enumerable.Range(0, 50).Select(_ =>
            database.Collection("counters").Document("c").UpdateAsync(Fields(("n", FieldValue.Increment(1)))))));

        Assert.Equal(100L, (await Db.Collection("counters").Document("c").GetAsync()).Data["n"]);
    }

    /// <summary>
    /// A repeated element in the call is added once, and a field that holds no array is treated as
    /// an empty one. Equality is by value: 1.0 finds the stored 1 and leaves it as it was, and maps
    /// and timestamps match by content.
    /// </summary>
    public static TheoryData<string, object?, object?[], object?[]> UnionCases => new()
    {
        { "missing", null, ["a", "b", "a"], ["a", "b"] },
        { "null", null, ["a"], ["a"] },
        { "no array", "x", ["a"], ["a"] },
        { "empty", Array.Empty<object>(), ["a", "b"], ["a", "b"] },
        { "some held", new object[] { "a", "c" }, ["c", "b", "a", "d"], ["a", "c", "b", "d"] },
        { "all held", new object[] { "a", "b" }, ["b"], ["a", "b"] },
        { "numbers by value", new object[] { 1L, 2.5 }, [1.0, 2.5, 3L], [1L, 2.5, 3L] },
        { "maps and times", new object[] { Fields(("k", 1L)), new Timestamp(5, 6) }, [Fields(("k", 1L)), new Timestamp(5, 6), Fields(("k", 2L))],
            [Fields(("k", 1L)), new Timestamp(5, 6), Fields(("k", 2L))] },
    };

    [SkippableTheory]
    [MemberData(nameof(UnionCases))]
    public async Task An_array_union_adds_the_elements_the_stored_array_lacks_in_their_order(string stored, object? value, object?[] elements, object?[] expected)
    {
        // As with the increments, "missing" omits the field, and the other cases store the given
        // value first.
        var data = stored == "missing" ? Fields(("other", 0)) : Fields(("other", 0), ("list", value));
        var updated = Db.Collection("lists").Document("updated");
        var set = Db.Collection("lists").Document("set");
        await updated.SetAsync(data);
        await set.SetAsync(data);

        await updated.UpdateAsync(Fields(("list", FieldValue.ArrayUnion(elements))));
        // Like an increment, a set's union counts from the stored value.
        await set.SetAsync(Fields(("list", FieldValue.ArrayUnion(elements))));

        StoredValueAssert.Same(Fields(("list", expected), ("other", 0L)), (await updated.GetAsync()).Data);
        // Only "list" may be left, because the set replaces the rest of the document even though
        // its union starts from the stored array.
        StoredValueAssert.Same(Fields(("list", expected)), (await set.GetAsync()).Data);
        // Every read sees the whole list, a copy of the app that knows no unions too: it is one stored array.
        StoredValueAssert.Same(expected, (await Db.Collection("lists").GetAsync()).Documents.Single(document => document.Id == "updated").Data["list"]);
    }

    [SkippableFact]
    public async Task Array_unions_from_two_copies_at_once_keep_every_element_once()
    {
        var copy = await OpenCopyAsync();
        var list = Db.Collection("lists").Document("l");
        await list.SetAsync(Fields(("items", new[] { "first" })));

        // Each of the 60 updates offers three elements: one that both copies add, one that only
        // this copy adds, and "first", which is stored already.
        await Task.WhenAll(new[] { Db, copy }.SelectMany((database, copyIndex) => Enumerable.Range(0, 30).Select(i =>
            database.Collection("lists").Document("l").UpdateAsync(Fields(("items", FieldValue.ArrayUnion($"item{i}", $"from{copyIndex}-{i}", "first")))))));

        var items = ((IReadOnlyList<object?>)(await list.GetAsync()).Data["items"]!).Cast<string>().ToList();
        // The stored element keeps its place at the front, as a union only appends. The order of
        // the others depends on who commits first, so it is not checked.
        Assert.Equal("first", items[0]);
        Assert.Equal(items.Count, items.Distinct().Count());
        // The expected list has 1 + 30 + 60 = 91 elements: "first", one "item" per number although
        // two copies sent it, and one "from" per copy and number.
        Assert.Equal(new[] { "first" }.Concat(Enumerable.Range(0, 30).Select(i => $"item{i}"))
            .Concat(Enumerable.Range(0, 30).SelectMany(i => new[] { $"from0-{i}", $"from1-{i}" })).Order(), items.Order());
    }

    [SkippableFact]
    public async Task A_batch_applies_an_array_union_in_order_with_the_other_writes_of_its_field()
    {
        var doc = Db.Collection("lists").Document("doc");
        await doc.SetAsync(Fields(("unioned", new[] { "a" }), ("replaced", new[] { "a" }), ("counted", 1)));

        // Each update sees the result of the one before. "unioned" goes from a to a, b and then a,
        // b, c. "replaced" becomes a, b, is overwritten with z and ends as z, y. "counted" holds
        // the number 1, no array, so its union starts empty and gives 2.
        await Db.Batch()
            .Update(doc, Fields(("unioned", FieldValue.ArrayUnion("b")), ("replaced", FieldValue.ArrayUnion("b"))))
            .Update(doc, Fields(("unioned", FieldValue.ArrayUnion("c", "a")), ("replaced", new[] { "z" })))
            .Update(doc, Fields(("replaced", FieldValue.ArrayUnion("y")), ("counted", FieldValue.ArrayUnion(2))))
            .CommitAsync();

        StoredValueAssert.Same(Fields(("counted", new object[] { 2L }), ("replaced", new[] { "z", "y" }), ("unioned", new[] { "a", "b", "c" })),
            (await doc.GetAsync()).Data);
    }

    [SkippableFact]
    public async Task An_update_of_a_missing_document_fails_its_whole_batch()
    {
        var things = Db.Collection("things");
        await things.Document("existing").SetAsync(Fields(("n", 1)));
        // The update that fails stands third, with good writes before and after it, so both a
        // half-applied start and a continued rest would show.
        var batch = Db.Batch()
            .Set(things.Document("new"), Fields(("n", 1)))
            .Update(things.Document("existing"), Fields(("n", 2)))
            .Update(things.Document("missing"), Fields(("n", 3)))
            .Delete(things.Document("existing"));

        await Assert.ThrowsAsync<DocumentNotFoundException>(batch.CommitAsync);
        // A single update follows the same rule: it does not create the document it can't find.
        await Assert.ThrowsAsync<DocumentNotFoundException>(() => things.Document("missing").UpdateAsync(Fields(("n", 1))));

        var left = (await things.GetAsync()).Documents;
        // "new" was not created, and "existing" was neither changed to 2 nor deleted.
        Assert.Equal(["existing"], left.Select(document => document.Id));
        Assert.Equal(1L, left[0].Data["n"]);
    }

    [SkippableFact]
    public async Task A_batch_applies_its_writes_in_order()
    {
        var doc = Db.Collection("things").Document("doc");
        var gone = Db.Collection("things").Document("gone");
        await gone.SetAsync(Fields(("n", 1)));

        // "doc" is set to n = 1, then raised to 2 and stripped of "drop", all within the batch.
        // "gone" is deleted, made again and deleted once more, so applying these in another order
        // could leave it behind.
        await Db.Batch()
            .Set(doc, Fields(("n", 1), ("drop", 0)))
            .Update(doc, Fields(("n", FieldValue.Increment(1)), ("drop", FieldValue.Delete)))
            .Delete(gone)
            .Set(gone, Fields(("again", true)))
            .Delete(gone)
            .CommitAsync();

        StoredValueAssert.Same(Fields(("n", 2L)), (await doc.GetAsync()).Data);
        Assert.False((await gone.GetAsync()).Exists);
    }

    [SkippableFact]
    public async Task A_batch_over_many_documents_gives_each_document_its_own_rows()
    {
        var things = Db.Collection("things");
        for (var i = 0; i < 6; i++)
        {
            // Six documents with the same field names but different values, so that a row landing
            // at the wrong document shows in the comparison.
            await things.Document($"old{i}").SetAsync(Fields(("n", i), ("keep", $"k{i}"), ("drop", i)));
        }
        // One batch mixes the kinds of write: new0 to new2 are created, old0 to old2 updated, old3
        // replaced and old4 deleted. old5 is not named and has to stay untouched.
        var batch = Db.Batch();
        for (var i = 0; i < 3; i++)
        {
            batch.Set(things.Document($"new{i}"), Fields(("n", 100 + i), ("name", $"new{i}")));
            batch.Update(things.Document($"old{i}"), Fields(("n", 10 + i), ("drop", FieldValue.Delete)));
        }
        batch.Set(things.Document("old3"), Fields(("only", true)));
        batch.Delete(things.Document("old4"));
        await batch.CommitAsync();

        var stored = (await things.GetAsync()).Documents.ToDictionary(document => document.Id, document => document.Data);
        // old4 is missing from the list, and old3 is still there since it was replaced, not
        // removed.
        Assert.Equal(["new0", "new1", "new2", "old0", "old1", "old2", "old3", "old5"], stored.Keys.Order(StringComparer.Ordinal));
        for (var i = 0; i < 3; i++)
        {
            StoredValueAssert.Same(Fields(("n", 100L + i), ("name", $"new{i}")), stored[$"new{i}"]);
            StoredValueAssert.Same(Fields(("keep", $"k{i}"), ("n", 10L + i)), stored[$"old{i}"]);
        }
        StoredValueAssert.Same(Fields(("only", true)), stored["old3"]);
        StoredValueAssert.Same(Fields(("drop", 5L), ("keep", "k5"), ("n", 5L)), stored["old5"]);
    }

    [SkippableFact]
    public async Task Transactions_from_two_copies_on_one_document_lose_no_update()
    {
        var copy = await OpenCopyAsync();
        await Db.Collection("counters").Document("c").SetAsync(Fields(("n", 0)));

        // Each copy runs 50 transactions one after the other, in a race with the other copy's.
        await Task.WhenAll(new[] { Db, copy }.Select(database => Task.Run(async () =>
        {
            var counter = database.Collection("counters").Document("c");
            for (var i = 0; i < 50; i++)
            {
                await database.RunTransactionAsync(async transaction =>
                {
                    var snapshot = await transaction.GetAsync(counter);
                    // The new value is computed from the value read, unlike an increment. If
                    // another commit came in between, this one must be refused and the body run
                    // again, or that update would be lost.
                    transaction.Set(counter, Fields(("n", (long)snapshot.Data["n"]! + 1)));
                });
            }
        })));

        Assert.Equal(100L, (await Db.Collection("counters").Document("c").GetAsync()).Data["n"]);
    }

    [SkippableFact]
    public async Task Transactions_started_at_once_by_one_copy_on_one_field_lose_no_update()
    {
        var counter = Db.Collection("counters").Document("c");
        await counter.SetAsync(Fields(("n", 0), ("other", 0)));

        // Commits that wait together are made together, where a later one must still see the earlier ones.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => Db.RunTransactionAsync(async transaction =>
        {
            // Numbers 0, 4, 8, 12 and 16 go to "other", so 5 transactions raise that field and 15
            // raise "n", which are the totals checked at the end.
            var field = i % 4 == 0 ? "other" : "n";
            // Only the one field is read and written, so transactions on "n" and "other" touch the
            // same document without depending on each other's value.
            var snapshot = await transaction.GetFieldsAsync(counter, field);
            transaction.Update(counter, Fields((field, (long)snapshot.Data[field]! + 1)));
        }))));

        var stored = (await counter.GetAsync()).Data;
        Assert.Equal((15L, 5L), ((long)stored["n"]!, (long)stored["other"]!));
    }

    [SkippableFact]
    public async Task A_transaction_runs_again_when_what_it_read_changed_before_its_commit()
    {
        var copy = await OpenCopyAsync();
        var counter = Db.Collection("counters").Document("c");
        var fresh = Db.Collection("counters").Document("fresh");
        await counter.SetAsync(Fields(("n", 10)));
        var runs = 0;

        var result = await Db.RunTransactionAsync(async transaction =>
        {
            var snapshot = await transaction.GetAsync(counter);
            var missing = await transaction.GetAsync(fresh);
            // Interferes in the first run only, so the second can commit. The body may run several
            // times, and this counter is outside it on purpose.
            if (++runs == 1)
            {
                // Another copy writes both, in between: this run's reads are stale, and its commit must not land.
                // Doing it from inside the body also shows the body holds no lock that would block that copy.
                await copy.Collection("counters").Document("c").UpdateAsync(Fields(("n", 20)));
                await copy.Collection("counters").Document("fresh").SetAsync(Fields(("by", "copy")));
            }
            transaction.Set(counter, Fields(("n", (long)snapshot.Data["n"]! + 1)));
            // The first run saw no "fresh" document, so having found nothing counts as a read too:
            // once the other copy has created it, that answer is stale.
            transaction.Set(fresh, Fields(("seen", missing.Exists)));
            return (long)snapshot.Data["n"]!;
        });

        // The first run reads 10 and is thrown away. The second reads 20, returns it and stores
        // 21, so the result handed back belongs to the run that was committed.
        Assert.Equal(2, runs);
        Assert.Equal(20L, result);
        Assert.Equal(21L, (await counter.GetAsync()).Data["n"]);
        StoredValueAssert.Same(Fields(("seen", true)), (await fresh.GetAsync()).Data);
    }

    [SkippableFact]
    public async Task A_transaction_writes_only_the_field_rows_it_changes_all_in_one_commit()
    {
        var account = Db.Collection("users").Document("me");
        var task = Db.Collection("likeTasks").Document("t");
        var record = Db.Collection("starsHistory").Document("h");
        // "Old" is left out of the set below and "Name" is given again with the same value: the
        // first has to vanish, the second must not be written anew.
        await account.SetAsync(Fields(("StarsAmount", 1), ("Name", "n"), ("Old", true)));
        await task.SetAsync(Fields(("tmp", Fields()), ("e1", Fields(("LikesLeft", 5))), ("e2", Fields(("LikesLeft", 5)))));

        var entry = await Db.RunTransactionAsync(async transaction =>
        {
            var read = await transaction.GetAsync(account);
            // Asks for a single entry of the task, and the snapshot must hold that one alone,
            // without "e1" or "tmp".
            var fields = await transaction.GetFieldsAsync(task, "e2");
            transaction.Set(account, Fields(("StarsAmount", (long)read.Data["StarsAmount"]! + 1), ("Name", "n")));
            transaction.Update(task, Fields(("e2", Fields(("LikesLeft", 4)))));
            transaction.Set(record, Fields(("Amount", 1)));
            return fields;
        });

        Assert.Equal(["e2"], entry.Data.Keys);
        StoredValueAssert.Same(Fields(("Name", "n"), ("StarsAmount", 2L)), (await account.GetAsync()).Data);
        StoredValueAssert.Same(
            Fields(("e1", Fields(("LikesLeft", 5L))), ("e2", Fields(("LikesLeft", 4L))), ("tmp", Fields())),
            (await task.GetAsync()).Data);
        // The newest commit holds three field rows, one from each document, which shows that the
        // writes landed together. "Name" is not among them because its value did not change.
        Assert.Equal(["likeTasks/t/e2", "starsHistory/h/Amount", "users/me/StarsAmount"], await RawRows.LatestCommitAsync(StoreUrl));
    }

    [SkippableFact]
    public async Task A_transaction_that_fails_writes_nothing()
    {
        var doc = Db.Collection("things").Document("doc");
        await doc.SetAsync(Fields(("n", 1)));

        // An exception from the body reaches the caller with its own type, and the set made before
        // it is dropped.
        await Assert.ThrowsAsync<InvalidTimeZoneException>(() => Db.RunTransactionAsync(async transaction =>
        {
            await transaction.GetAsync(doc);
            transaction.Set(doc, Fields(("n", 2)));
            throw new InvalidTimeZoneException("the body's own failure");
        }));
        // Here the body succeeds and the commit fails, because "missing" does not exist; the set
        // before that update must not be stored either.
        await Assert.ThrowsAsync<DocumentNotFoundException>(() => Db.RunTransactionAsync(transaction =>
        {
            transaction.Set(doc, Fields(("n", 3)));
            transaction.Update(Db.Collection("things").Document("missing"), Fields(("n", 3)));
            return Task.CompletedTask;
        }));

        Assert.Equal(1L, (await doc.GetAsync()).Data["n"]);
    }

    [SkippableFact]
    public async Task A_transaction_whose_reads_always_go_stale_gives_up_within_its_bound()
    {
        // Only this copy gets the short bound. The one that interferes keeps its usual limits, so
        // that it does not time out itself.
        var bounded = await OpenCopyAsync(ShortBound);
        var copy = await OpenCopyAsync();
        var doc = bounded.Collection("things").Document("doc");
        var runs = 0;
        var clock = Stopwatch.StartNew();

        var error = await Assert.ThrowsAsync<StoreTimeoutException>(() => bounded.RunTransactionAsync(async transaction =>
        {
            runs++;
            await transaction.GetAsync(doc);
            // Each run's read is made stale before its commit, so the transaction can't ever
            // succeed and has only its time bound to stop it.
            await copy.Collection("things").Document("doc").SetAsync(Fields(("run", runs)));
            transaction.Set(doc, Fields(("mine", true)));
        }));

        // At most 2.5 seconds for the call plus 1 second for a slow machine.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, ShortBound.CallBound + BoundSlack);
        Assert.Contains("kept changing", error.Message);
        // At least two runs, so the time-out came after real retries and not at the first
        // conflict.
        Assert.InRange(runs, 2, int.MaxValue);
        // The document still holds the number written by the last run's interfering copy; a commit
        // of the transaction would have replaced it with "mine".
        Assert.Equal((long)runs, (await doc.GetAsync()).Data["run"]);
    }

    [SkippableFact]
    public async Task Awaits_resume_on_the_callers_context()
    {
        // Stands for a thread with a context of its own, such as a user interface's: code after an
        // await has to continue there, or it would touch such state from a pool thread.
        using var context = new SingleThreadContext();
        var doc = Db.Collection("things").Document("doc");

        var onContext = await context.RunAsync(async () =>
        {
            var seen = new List<bool>();
            await doc.SetAsync(Fields(("n", 1)));
            seen.Add(context.IsCurrent);
            await doc.GetAsync();
            seen.Add(context.IsCurrent);
            await Db.Collection("things").WhereEqualToAsync("n", 1);
            seen.Add(context.IsCurrent);
            await Db.RunTransactionAsync(async transaction =>
            {
                // Checked at the start of the body and after its first read, as the store calls
                // the body itself and could easily do so from another thread.
                seen.Add(context.IsCurrent);
                await transaction.GetAsync(doc);
                seen.Add(context.IsCurrent);
                transaction.Update(doc, Fields(("n", 2)));
            });
            seen.Add(context.IsCurrent);
            return seen;
        });

        // Three calls, two points inside the body and the end of the transaction make six. The
        // list would be longer if the body had run twice.
        Assert.Equal(Enumerable.Repeat(true, 6), onContext);
    }

    /// <summary>
    /// The rules must be the same for each pair, whatever way a backend takes to find the
    /// documents.
    /// </summary>
    public static TheoryData<string, string> QueryCollections => new()
    {
        { "users", "DeviceId" },
        { "usersTasks", "UserName" },
        { "things", "Color" },
    };

    [SkippableTheory]
    [MemberData(nameof(QueryCollections))]
    public async Task An_equality_query_finds_exactly_the_equal_text_in_id_order(string collection, string field)
    {
        var documents = Db.Collection(collection);
        // "b" is stored before "a", so a result in order of writing would fail. "c" differs in
        // case, "d" has the text in another field, "e" has it inside a map and "x" is in another
        // collection; none of them may be found.
        await documents.Document("b").SetAsync(Fields((field, "wanted")));
        await documents.Document("a").SetAsync(Fields((field, "wanted"), ("other", 1)));
        await documents.Document("c").SetAsync(Fields((field, "Wanted")));
        await documents.Document("d").SetAsync(Fields(("other", "wanted")));
        await documents.Document("e").SetAsync(Fields((field, Fields(("wanted", "wanted")))));
        await Db.Collection("elsewhere").Document("x").SetAsync(Fields((field, "wanted")));

        var found = await documents.WhereEqualToAsync(field, "wanted");
        var none = await documents.WhereEqualToAsync(field, "nobody");

        Assert.Equal(["a", "b"], found.Documents.Select(document => document.Id));
        Assert.All(found.Documents, document => Assert.Equal(collection, document.Reference.Parent.Name));
        // No match gives an empty result, not an exception.
        Assert.Empty(none.Documents);
    }

    /// <summary>
    /// The number 5 finds both the long and the double but not the text "5". Null finds a stored
    /// null, not a document that lacks the field. The expected ids are in ordinal order, so
    /// "double" comes before "integer".
    /// </summary>
    public static TheoryData<string, object?, string[]> QueryValues => new()
    {
        { "text", "5", ["text"] },
        { "number", 5, ["double", "integer"] },
        { "flag", true, ["flag"] },
        { "null", null, ["null"] },
        { "timestamp", new Timestamp(5, 0), ["timestamp"] },
        { "map", Fields(("v", 5)), ["map"] },
        { "list", new[] { 5 }, ["list"] },
        { "dollar field", "5", ["dollar"] },
    };

    [SkippableTheory]
    [MemberData(nameof(QueryValues))]
    public async Task An_equality_query_compares_values_of_every_kind(string queryCase, object? value, string[] expected)
    {
        var documents = Db.Collection("kinds");
        var stored = new Dictionary<string, object?>
        {
            ["text"] = "5",
            ["integer"] = 5L,
            ["double"] = 5.0,
            ["flag"] = true,
            ["null"] = null,
            ["timestamp"] = new Timestamp(5, 0),
            ["map"] = Fields(("v", 5)),
            ["list"] = new[] { 5 },
        };
        foreach (var (id, v) in stored)
        {
            await documents.Document(id).SetAsync(Fields(("v", v)));
        }
        await documents.Document("missing").SetAsync(Fields(("other", 5)));
        // Has "$v" and no "v", so the text query must miss it, and the query for "$v" must find it
        // and leave out the document "text".
        await documents.Document("dollar").SetAsync(Fields(("$v", "5")));

        var found = await documents.WhereEqualToAsync(queryCase == "dollar field" ? "$v" : "v", value);

        Assert.Equal(expected, found.Documents.Select(document => document.Id));
    }

    [SkippableFact]
    public async Task A_collection_lists_in_ascending_ordinal_id_order()
    {
        // In ordinal order these are 10, 9, A0, B, _, a, aa, b, which neither a numeric nor a
        // case-blind sort would give.
        string[] ids = ["b", "B", "a", "10", "9", "_", "aa", "A0"];
        foreach (var id in ids)
        {
            await Db.Collection("listed").Document(id).SetAsync(Fields(("id", id)));
        }
        // Its name begins with the name of the collection read, so a lookup by prefix would bring
        // in "zz".
        await Db.Collection("listed-other").Document("zz").SetAsync(Fields());

        var listed = await Db.Collection("listed").GetAsync();

        Assert.Equal(ids.Order(StringComparer.Ordinal), listed.Documents.Select(document => document.Id));
        Assert.All(listed.Documents, document => Assert.Equal(document.Id, document.Data["id"]));
        Assert.Empty((await Db.Collection("empty").GetAsync()).Documents);
    }

    [SkippableFact]
    public async Task A_big_collection_read_keeps_every_document_whole_and_in_order()
    {
        // Long ids that differ only at their end, some documents without fields, and enough rows that the read
        // is decoded in parts while it goes on.
        var prefix = new string('é', 40);
        var books = Db.Collection("books");
        var sizes = new Dictionary<string, int>();
        for (var i = 0; i < 8; i++)
        {
            // Documents 1, 4 and 7 stay empty and the other five have 300 fields each, 1,500 in
            // all. An empty one between two full ones shows whether the reader keeps their borders
            // apart.
            var size = i % 3 == 1 ? 0 : 300;
            sizes[$"{prefix}{i}"] = size;
            // The three digits make ordinal key order the same as number order (f000 to f299), so
            // the values can be compared as a plain sequence. Adding i * 1000 makes them unlike
            // those of other documents.
            await books.Document($"{prefix}{i}").SetAsync(Fields([.. Enumerable.Range(0, size).Select(n => ($"f{n:D3}", (object?)(i * 1000 + n)))]));
        }

        var listed = (await books.GetAsync()).Documents;

        Assert.Equal(sizes.Keys.Order(StringComparer.Ordinal), listed.Select(document => document.Id));
        foreach (var document in listed)
        {
            // Gets the number back from the last character of the id, which works as long as there
            // are at most ten documents.
            var i = document.Id[^1] - '0';
            Assert.Equal(Enumerable.Range(0, sizes[document.Id]).Select(n => (long)(i * 1000 + n)), document.Data.Values.Cast<long>());
        }
    }

    [SkippableFact]
    public async Task Add_stores_the_data_under_a_new_twenty_character_id()
    {
        var added = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Db.Collection("added").AddAsync(Fields(("i", i)))));

        // The id has to be exactly twenty ASCII letters or digits, and 20 adds running at once
        // must not share one.
        Assert.All(added, reference => Assert.Matches("^[A-Za-z0-9]{20}$", reference.Id));
        Assert.Equal(20, added.Select(reference => reference.Id).Distinct().Count());
        var listed = (await Db.Collection("added").GetAsync()).Documents;
        Assert.Equal(added.Select(reference => reference.Id).Order(StringComparer.Ordinal), listed.Select(document => document.Id));
        // Ids are not related to the order of adding, so the values are sorted before they are
        // compared.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (object)(long)i).Order(), listed.Select(document => document.Data["i"]).Order());
    }

    [SkippableFact]
    public async Task Two_copies_writing_at_once_all_succeed()
    {
        var copy = await OpenCopyAsync();

        // Each copy makes 100 writes at once: 50 plain sets for the even numbers and 50 batches
        // over two collections for the odd ones. A backend that gives up when the store is busy
        // would fail here.
        await Task.WhenAll(new[] { Db, copy }.SelectMany((database, n) => Enumerable.Range(0, 100).Select(i =>
            i % 2 == 0
                ? database.Collection("busy").Document($"{n}-{i}").SetAsync(Fields(("n", i)))
                : database.Batch()
                    .Set(database.Collection("busy").Document($"{n}-{i}"), Fields(("n", i)))
                    .Set(database.Collection("busy-log").Document($"{n}-{i}"), Fields(("at", FieldValue.ServerTimestamp)))
                    .CommitAsync())));

        // 2 x 100 documents in "busy", and 2 x 50 in "busy-log", as only the batches write there.
        Assert.Equal(200, (await Db.Collection("busy").GetAsync()).Documents.Count);
        Assert.Equal(100, (await copy.Collection("busy-log").GetAsync()).Documents.Count);
    }

    [SkippableTheory]
    [MemberData(nameof(DamagedCases))]
    public async Task A_document_the_reader_cannot_decode_is_skipped_by_collection_reads_and_an_error_when_asked_for(string damage)
    {
        var (json, onlyAsText) = Damaged[damage];
        // Text that is not valid JSON can't even be stored by a backend whose column checks it, so
        // those cases are skipped there.
        Skip.If(onlyAsText && !StoresAnyText, "This backend only stores valid JSON.");
        var users = Db.Collection("users");
        foreach (var id in new[] { "a", "b", "c" })
        {
            await users.Document(id).SetAsync(Fields(("DeviceId", id), ("LastActive", new Timestamp(1, 2))));
        }
        // Replaces one field of "b" below the API, since SetAsync would not write such a value.
        // "DeviceId" stays readable, and the checks below rely on that.
        await RawRows.WriteFieldAsync(StoreUrl, "users", "b", "LastActive", json);

        var listed = await users.GetAsync();
        var read = await Assert.ThrowsAsync<DocumentDecodeException>(() => users.Document("b").GetAsync());
        // A query names what it looks for: taking a damaged account for a missing one would make a second one.
        var queried = await Assert.ThrowsAsync<DocumentDecodeException>(() => users.WhereEqualToAsync("DeviceId", "b"));
        // The damaged document does not match this query, so it must not get in the way of finding
        // "c".
        var other = await users.WhereEqualToAsync("DeviceId", "c");
        // Only the field asked for is decoded, so a document with a damaged field can still give
        // its other fields.
        var fieldsOnly = await Db.RunTransactionAsync(transaction => transaction.GetFieldsAsync(users.Document("b"), "DeviceId"));

        Assert.Equal(["a", "c"], listed.Documents.Select(document => document.Id));
        // The exception names the collection and the document, so that the damaged one can be
        // found.
        Assert.Equal(("users", "b"), (read.Collection, read.DocumentId));
        Assert.Equal(("users", "b"), (queried.Collection, queried.DocumentId));
        Assert.Equal(["c"], other.Documents.Select(document => document.Id));
        Assert.Equal("b", fieldsOnly.Data["DeviceId"]);
    }

    [SkippableFact]
    public async Task A_skipped_document_is_logged_once_with_its_collection_and_id()
    {
        await Db.Collection("likeTasks").Document("good").SetAsync(Fields(("tmp", Fields())));
        await Db.Collection("likeTasks").Document("bad").SetAsync(Fields(("tmp", Fields()), ("133485408000000000", Fields(("at", new Timestamp(1, 2))))));
        // The damage sits inside a map, one level below the field, and must lead to the whole
        // document being skipped.
        await RawRows.WriteFieldAsync(StoreUrl, "likeTasks", "bad", "133485408000000000", "{\"at\":{\"$ts\":\"x\"}}");
        var log = new AppLog(toStandardError: false);
        // Opened directly in order to pass the log, so it is not in the shared list and is
        // disposed of here.
        await using var logged = await OpenStoreAsync(log: log);
        var tasks = logged.Collection("likeTasks");

        var first = await tasks.GetAsync();
        // Reads a second time so that the log can be checked for repeats: one warning is enough,
        // however often the collection is read.
        var second = await tasks.GetAsync();

        Assert.Equal(["good"], first.Documents.Select(document => document.Id));
        Assert.Equal(["good"], second.Documents.Select(document => document.Id));
        var line = Assert.Single(log.Entries, entry => entry.Text.Contains("likeTasks/bad"));
        Assert.True(line.IsWarning);
    }

    /// <summary>One account's history among others': times chosen so that text order or seconds alone would sort them wrong.</summary>
    private async Task<CollectionReference> SeedHistoryAsync()
    {
        // By time, newest first, "me" has c (100), then d and e (both 10 s and 5 ns), b (10), a
        // (just under 10) and f (before 1970). g belongs to another account; h and i have no
        // timestamp to be ordered by.
        var history = Db.Collection("starsHistory");
        (string Id, string Device, string Kind, object? Time)[] rows =
        [
            ("a", "me", "Like", new Timestamp(9, 999_999_999)),
            ("b", "me", "Follow", new Timestamp(10, 0)),
            ("c", "me", "Like", new Timestamp(100, 0)),
            ("d", "me", "Like", new Timestamp(10, 5)),
            ("e", "me", "Follow", new Timestamp(10, 5)),
            ("f", "me", "Like", new Timestamp(-5, 0)),
            ("g", "you", "Like", new Timestamp(50, 0)),
            ("h", "me", "Like", "not a time"),
            ("i", "me", "Like", null),
        ];
        foreach (var (id, device, kind, time) in rows)
        {
            await history.Document(id).SetAsync(Fields(("DeviceId", device), ("Kind", kind), ("ServerTimeStamp", time)));
        }
        // Near misses for the query: "j" holds the account as a key in a map, "k" has no account,
        // and "x" is in another collection.
        await history.Document("j").SetAsync(Fields(("DeviceId", Fields(("me", 1))), ("Kind", "Like"), ("ServerTimeStamp", new Timestamp(60, 0))));
        await history.Document("k").SetAsync(Fields(("Kind", "Like"), ("ServerTimeStamp", new Timestamp(70, 0))));
        await Db.Collection("elsewhere").Document("x").SetAsync(Fields(("DeviceId", "me"), ("ServerTimeStamp", new Timestamp(80, 0))));
        return history;
    }

    /// <summary>
    /// The bar separates pages. Equal times are ordered by id, descending, so e comes before d. A
    /// limit of 1 or 2 puts a page end beside or between them, which shows that paging goes on from
    /// time and id together.
    /// </summary>
    public static TheoryData<int?, string> HistoryPages => new()
    {
        { null, "c e d b a f" },
        { 1, "c|e|d|b|a|f" },
        { 2, "c e|d b|a f" },
        { 4, "c e d b|a f" },
        { 10, "c e d b a f" },
    };

    [SkippableTheory]
    [MemberData(nameof(HistoryPages))]
    public async Task An_ordered_query_pages_newest_first_through_the_equal_documents(int? limit, string pages)
    {
        var history = await SeedHistoryAsync();
        var query = history.WhereEqualTo("DeviceId", "me").OrderByDescending("ServerTimeStamp");
        if (limit is { } count)
        {
            query = query.Limit(count);
        }

        var read = new List<string>();
        var page = (await query.GetAsync()).Documents;
        // Stops at the first empty page. With a limit of 2 that is the fourth request, after three
        // full pages; without a limit a single read returns everything and the next page is set to
        // empty.
        while (page.Count > 0)
        {
            read.Add(string.Join(" ", page.Select(document => document.Id)));
            // The last document of a page is the cursor for the next, and must itself not come
            // again.
            page = limit == null ? [] : (await query.StartAfter(page[^1]).GetAsync()).Documents;
        }

        Assert.Equal(pages, string.Join("|", read));
    }

    [SkippableFact]
    public async Task An_ordered_query_takes_several_equalities_in_any_order_and_refuses_one_no_index_serves()
    {
        var history = await SeedHistoryAsync();

        // The equalities are given in the opposite order to the next query's, and both have to
        // work. Of the likes c, d, a and f the limit leaves c and d.
        var likes = await history.WhereEqualTo("Kind", "Like").WhereEqualTo("DeviceId", "me").OrderByDescending("ServerTimeStamp").Limit(2).GetAsync();
        var follows = await history.WhereEqualTo("DeviceId", "me").WhereEqualTo("Kind", "Follow").OrderByDescending("ServerTimeStamp").GetAsync();

        Assert.Equal(["c", "d"], likes.Documents.Select(document => document.Id));
        Assert.Equal(["e", "b"], follows.Documents.Select(document => document.Id));
        Assert.Equal("Like", likes.Documents[0].Data["Kind"]);
        // Matching by "Kind" alone, or ordering in another collection, has to be refused with an
        // exception, so that a caller notices at once instead of getting a partial answer.
        await Assert.ThrowsAsync<NotSupportedException>(() => history.WhereEqualTo("Kind", "Like").OrderByDescending("ServerTimeStamp").GetAsync());
        await Assert.ThrowsAsync<NotSupportedException>(() => Db.Collection("other").WhereEqualTo("DeviceId", "me").OrderByDescending("ServerTimeStamp").GetAsync());
    }

    [SkippableFact]
    public async Task An_ordered_query_follows_updates_and_deletes_of_the_fields_it_orders_and_matches_by()
    {
        var history = await SeedHistoryAsync();
        // "a" moves to the front, "c" changes account, "d" loses its time and so leaves the
        // result, and "e" is deleted.
        await history.Document("a").UpdateAsync(Fields(("ServerTimeStamp", new Timestamp(200, 0))));
        await history.Document("c").UpdateAsync(Fields(("DeviceId", "you")));
        await history.Document("d").UpdateAsync(Fields(("ServerTimeStamp", FieldValue.Delete)));
        await history.Document("e").DeleteAsync();
        // A set moves "g" from the other account to this one, with a time 1 ns after that of "b",
        // so it has to come just before it.
        await history.Document("g").SetAsync(Fields(("DeviceId", "me"), ("Kind", "Like"), ("ServerTimeStamp", new Timestamp(10, 1))));
        // Touches neither the account nor the time, so "b" keeps its place and the query still
        // returns the new field.
        await history.Document("b").UpdateAsync(Fields(("Note", "kept")));
        await Db.RunTransactionAsync(async transaction =>
        {
            await transaction.GetAsync(history.Document("h"));
            // Gives "h" its first real timestamp from inside a transaction, so such commits must
            // keep the order up to date as well.
            transaction.Update(history.Document("h"), Fields(("ServerTimeStamp", new Timestamp(150, 0))));
        });

        var mine = await history.WhereEqualTo("DeviceId", "me").OrderByDescending("ServerTimeStamp").GetAsync();
        var yours = await history.WhereEqualTo("DeviceId", "you").OrderByDescending("ServerTimeStamp").GetAsync();

        // The times are now a = 200, h = 150, g = 10 s and 1 ns, b = 10 and f = -5.
        Assert.Equal(["a", "h", "g", "b", "f"], mine.Documents.Select(document => document.Id));
        Assert.Equal("kept", mine.Documents[3].Data["Note"]);
        // "g" has left this account and "c" has joined it, so neither move may leave an old entry
        // behind.
        Assert.Equal(["c"], yours.Documents.Select(document => document.Id));
    }

    /// <summary>
    /// Opens a database and hands it to the shared list, so the caller must not dispose of it. The
    /// lock is there because List is not thread-safe and tests may open copies at the same time.
    /// </summary>
    protected async Task<IDocumentDatabase> OpenCopyAsync(StoreTimeouts? timeouts = null)
    {
        var database = await OpenStoreAsync(timeouts);
        lock (_opened)
        {
            _opened.Add(database);
        }
        return database;
    }

    /// <summary>
    /// Wraps the value in one list per level: a depth of 2 gives [[bottom]], and 0 gives the value
    /// itself.
    /// </summary>
    private static object? Nested(int depth, object? bottom) => depth == 0 ? bottom : new List<object?> { Nested(depth - 1, bottom) };

    /// <summary>
    /// Builds a document from name and value pairs; no arguments give an empty one, and a repeated
    /// name throws, as ToDictionary does not accept duplicates.
    /// </summary>
    protected static Dictionary<string, object?> Fields(params (string Key, object? Value)[] fields) =>
        fields.ToDictionary(field => field.Key, field => field.Value);
}
