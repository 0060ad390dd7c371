/*
 * Holds every backend to the same change feed: a first delivery with the documents already stored,
 * then the changes that later commits make. Each test starts a FeedRecorder on a collection or a
 * document of Db, takes the first delivery with Next, writes, and takes what follows. That order
 * matters, because a write made before the first delivery could arrive as part of the load instead
 * of as a change. Several tests write through a second copy from OpenCopyAsync, so the change has
 * to travel through the store. NothingMoreWithin closes most tests, to catch deliveries that come
 * twice or do not belong to the listener.
 */
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;

namespace Plumora.Tests.DocDb;

/// <summary>The change feed: what a listener is told, in which order, on which thread.</summary>
public abstract partial class DocumentDatabaseContract
{
    /// <summary>
    /// Silence can only be shown by waiting, so this has to be longer than a late delivery takes; a
    /// shorter time would let duplicates slip by unseen.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1.5);

    /// <summary>False where a set over a stored document writes only the rows that change, so it arrives as a partial change.</summary>
    protected virtual bool SetsArriveWhole => true;

    [SkippableFact]
    public async Task A_listener_hears_an_add_each_change_and_the_delete_once_each_in_order_on_its_thread()
    {
        var orders = Db.Collection("orders");
        // The writer is another database object than the one listened on, so the listener can't
        // learn of the writes from its own object's memory.
        var writer = await OpenCopyAsync();
        var doc = writer.Collection("orders").Document("o1");
        await using var feed = await FeedRecorder.StartAsync(orders);
        // An empty collection still gives a first delivery, with nothing in it. It has to be taken
        // here, or the next call would return it in place of the add.
        Assert.Empty(feed.Next());

        await doc.SetAsync(Fields(("count", 3L), ("owner", "ann")));
        var added = Assert.Single(feed.Next());
        // Each write is followed by its own Next, which ties one delivery to one commit and keeps
        // the four changes in order.
        await doc.UpdateAsync(Fields(("count", 2L)));
        var changed = Assert.Single(feed.Next());
        await doc.UpdateAsync(Fields(("owner", FieldValue.Delete)));
        var fieldGone = Assert.Single(feed.Next());
        await doc.DeleteAsync();
        var removed = Assert.Single(feed.Next());

        Assert.Equal((ChangeKind.Added, true, "o1"), (added.Kind, added.Whole, added.Id));
        Assert.Equal(Fields(("count", 3L), ("owner", "ann")), added.Fields);
        // Only what the commit wrote: the rest of the document is not read again.
        Assert.Equal((ChangeKind.Modified, false), (changed.Kind, changed.Whole));
        Assert.Equal(Fields(("count", 2L)), changed.Fields);
        Assert.Equal(ChangeKind.Modified, fieldGone.Kind);
        // A deleted field is reported by name in RemovedFields, and Fields stays empty, as the
        // commit stored no new value.
        Assert.Equal(["owner"], fieldGone.RemovedFields);
        Assert.Empty(fieldGone.Fields);
        Assert.Equal((ChangeKind.Removed, "o1"), (removed.Kind, removed.Id));
        Assert.True(feed.NothingMoreWithin(Quiet));
        Assert.True(feed.AllOnUiThread);
    }

    [SkippableFact]
    public async Task A_listener_of_one_document_hears_that_document_alone_from_its_first_delivery_on()
    {
        var orders = Db.Collection("orders");
        await orders.Document("mine").SetAsync(Fields(("count", 1L)));
        await orders.Document("other").SetAsync(Fields(("count", 1L)));
        var writer = (await OpenCopyAsync()).Collection("orders");
        await using var feed = await FeedRecorder.StartAsync(orders.Document("mine"));
        // Listening to a document that does not exist yet is allowed: the first delivery is empty,
        // and its later creation arrives as an add.
        await using var missing = await FeedRecorder.StartAsync(orders.Document("later"));
        var first = Assert.Single(feed.Next());
        Assert.Empty(missing.Next());

        // The foreign write goes first, so if it leaked to the listener, the next delivery would
        // hold it and the checks on "mine" would fail.
        await writer.Document("other").UpdateAsync(Fields(("count", 2L)));
        await writer.Document("mine").UpdateAsync(Fields(("count", 2L)));
        var changed = Assert.Single(feed.Next());
        await writer.Document("mine").DeleteAsync();
        var removed = Assert.Single(feed.Next());
        await writer.Document("later").SetAsync(Fields(("count", 5L)));
        var made = Assert.Single(missing.Next());

        Assert.Equal(("mine", ChangeKind.Added, true), (first.Id, first.Kind, first.Whole));
        Assert.Equal(Fields(("count", 1L)), first.Fields);
        Assert.Equal(("mine", ChangeKind.Modified), (changed.Id, changed.Kind));
        Assert.Equal(Fields(("count", 2L)), changed.Fields);
        Assert.Equal(("mine", ChangeKind.Removed), (removed.Id, removed.Kind));
        Assert.Equal(("later", ChangeKind.Added), (made.Id, made.Kind));
        Assert.True(feed.NothingMoreWithin(Quiet));
        // No further waiting is needed, because the line before has already let the whole quiet
        // time pass for both recorders.
        Assert.True(missing.NothingMoreWithin(TimeSpan.Zero));
        Assert.True(feed.AllOnUiThread);
    }

    [SkippableFact]
    public async Task A_listener_started_late_gets_the_current_documents_of_its_collection_only()
    {
        var orders = Db.Collection("orders");
        await orders.Document("kept").SetAsync(Fields(("count", 1L)));
        // Replaced and deleted documents leave a past behind; the load must show the present state
        // only, so "replaced" with new = 2 and no "gone".
        await orders.Document("replaced").SetAsync(Fields(("old", 1L)));
        await orders.Document("replaced").SetAsync(Fields(("new", 2L)));
        await orders.Document("gone").SetAsync(Fields(("count", 1L)));
        await orders.Document("gone").DeleteAsync();
        await Db.Collection("other").Document("elsewhere").SetAsync(Fields(("count", 1L)));

        await using var feed = await FeedRecorder.StartAsync(orders);
        var first = feed.Next();
        // An update in another collection comes just before the one listened for; the single
        // change taken next must be the one of "replaced".
        await Db.Collection("other").Document("elsewhere").UpdateAsync(Fields(("count", 2L)));
        await orders.Document("replaced").SetAsync(Fields(("newest", 3L)));
        var replaced = Assert.Single(feed.Next());

        Assert.Equal(["kept", "replaced"], first.Select(change => change.Id).Order(StringComparer.Ordinal));
        Assert.All(first, change => Assert.Equal((ChangeKind.Added, true), (change.Kind, change.Whole)));
        Assert.Equal(Fields(("new", 2L)), first.Single(change => change.Id == "replaced").Fields);
        // A backend that sends the set whole reports Whole and no removed fields. One that writes
        // only differing rows reports a partial change, which has to name "new" as removed, or a
        // listener merging it would keep the old field.
        Assert.Equal((ChangeKind.Modified, SetsArriveWhole), (replaced.Kind, replaced.Whole));
        Assert.Equal(Fields(("newest", 3L)), replaced.Fields);
        Assert.Equal(SetsArriveWhole ? [] : ["new"], replaced.RemovedFields);
        Assert.True(feed.NothingMoreWithin(Quiet));
    }

    [SkippableFact]
    public async Task A_big_collection_comes_whole_at_the_first_load_each_document_once_and_changes_follow_it()
    {
        // Enough documents that a backend may read them in parts; some without fields, ids of any length.
        var books = Db.Collection("orders");
        // Numbers 3, 10, 17, 24, 31 and 38 get ids of 72 characters, the others three. The last,
        // "b39", is short and has fields, so the update below changes an existing one.
        var ids = Enumerable.Range(0, 40).Select(i => i % 7 == 3 ? $"{new string('z', 70)}{i:D2}" : $"b{i:D2}").ToList();
        foreach (var (id, i) in ids.Select((id, i) => (id, i)))
        {
            // Numbers 2, 7, 12 and so on up to 37 are stored without fields; they must still be
            // delivered as documents.
            await books.Document(id).SetAsync(i % 5 == 2 ? Fields() : Fields(("n", (long)i), ("id", id)));
        }

        await using var feed = await FeedRecorder.StartAsync(books);
        var first = feed.Next();
        await books.Document(ids[^1]).UpdateAsync(Fields(("n", 100L)));
        var change = Assert.Single(feed.Next());

        // Both sides are sorted, so the order of the load is left open, but a missing or repeated
        // document makes the lists differ.
        Assert.Equal(ids.Order(StringComparer.Ordinal), first.Select(document => document.Id).Order(StringComparer.Ordinal));
        foreach (var document in first)
        {
            var i = ids.IndexOf(document.Id);
            Assert.Equal(i % 5 == 2 ? Fields() : Fields(("id", document.Id), ("n", (long)i)), document.Fields);
        }
        Assert.Equal((ids[^1], ChangeKind.Modified), (change.Id, change.Kind));
        Assert.True(feed.NothingMoreWithin(Quiet));
    }

    [SkippableFact]
    public async Task Writers_racing_from_two_copies_are_each_heard_once()
    {
        const int PerWriter = 40;
        var first = await OpenCopyAsync();
        var second = await OpenCopyAsync();
        await using var feed = await FeedRecorder.StartAsync(Db.Collection("orders"));
        // Takes the empty first load before the writers start, so that their documents all arrive
        // as changes.
        feed.Next();

        await Task.WhenAll(
            Task.Run(() => WriteAllAsync(first, "a")),
            Task.Run(() => WriteAllAsync(second, "b")));
        // Asks for a number of changes, not of deliveries, since racing commits may be delivered
        // together. The 80 distinct ids below then show that none was lost or heard twice.
        var changes = feed.NextChanges(2 * PerWriter);

        Assert.Equal(2 * PerWriter, changes.Select(change => change.Id).Distinct().Count());
        Assert.All(changes, change => Assert.Equal(ChangeKind.Added, change.Kind));
        Assert.True(feed.NothingMoreWithin(Quiet));

        static async Task WriteAllAsync(IDocumentDatabase db, string prefix)
        {
            for (var i = 0; i < PerWriter; i++)
            {
                await db.Collection("orders").Document($"{prefix}{i}").SetAsync(Fields(("count", (long)i)));
            }
        }
    }

    [SkippableFact]
    public async Task A_stopped_listener_hears_nothing_more()
    {
        var orders = Db.Collection("orders");
        await using var feed = await FeedRecorder.StartAsync(orders);
        feed.Next();
        await orders.Document("before").SetAsync(Fields(("count", 1L)));
        // Hearing this write first shows that the feed worked, so the silence after StopAsync
        // means something.
        feed.Next();

        await feed.StopAsync();
        await orders.Document("after").SetAsync(Fields(("count", 1L)));

        Assert.True(feed.NothingMoreWithin(Quiet));
    }

    [SkippableFact]
    public async Task A_million_row_collection_is_read_whole_only_at_a_listener_s_first_load()
    {
        // The shape of the order book: task documents of 500 entries each.
        await RawRows.FillAsync(StoreUrl, "tasks", documents: 2_000, fieldsPerDocument: 500);
        // 2,000 documents of 500 fields make the 1,000,000 rows that the first load is expected to
        // read.
        var writer = (await OpenCopyAsync()).Collection("tasks");
        await using var feed = await FeedRecorder.StartAsync(Db.Collection("tasks"));
        Assert.Equal(2_000, feed.Next(TimeSpan.FromMinutes(1)).Count);
        // Remembered before the writes, so that the difference at the end is the cost of following
        // four small commits.
        var loaded = feed.RowsRead;

        await writer.Document("d7").UpdateAsync(Fields(("e3", 0L)));
        var credit = Assert.Single(feed.Next());
        await writer.Document("new").SetAsync(Fields(("e0", 5L)));
        Assert.Equal(ChangeKind.Added, Assert.Single(feed.Next()).Kind);
        await writer.Document("d9").UpdateAsync(Fields(("e1", FieldValue.Delete)));
        Assert.Equal(["e1"], Assert.Single(feed.Next()).RemovedFields);
        await writer.Document("d11").DeleteAsync();
        Assert.Equal(ChangeKind.Removed, Assert.Single(feed.Next()).Kind);

        Assert.Equal(Fields(("e3", 0L)), credit.Fields);
        Assert.Equal(1_000_000, loaded);
        // At least one row must have been read for the changes, and at most 10: reading even one
        // 500-field document again would break the limit.
        Assert.InRange(feed.RowsRead - loaded, 1, 10);
    }
}
