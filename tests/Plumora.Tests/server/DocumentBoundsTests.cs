/*
 * Pins the size up to which DocumentBounds.Holds accepts a task document: 1,000 orders pass, 1,001
 * do not. The test builds the document before and after one placement with Entries, which fills it
 * from Order and has Stored turn it into a FieldMap.
 */
using Plumora.DocDb.Commit;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Server;

namespace Plumora.Tests.Server;

public sealed class DocumentBoundsTests
{
    [Theory]
    // Orders placed at once on several phones fill a document past its 500 entries.
    [InlineData(500, true)]
    [InlineData(501, true)]
    [InlineData(560, true)]
    [InlineData(1_000, true)]
    [InlineData(1_001, false)]
    [InlineData(20_000, false)]
    public void A_placement_into_a_task_document_of_this_many_orders_is_taken(int orders, bool taken)
    {
        // One order fewer, so the change is a single placement. The Tmp entry is in both maps and
        // not counted: 1,000 orders make 1,001 fields.
        var before = Entries(orders - 1);
        var after = Entries(orders);
        var change = new DocumentChange(new DocumentKey(StoreLayout.FollowTasks, "book"), before, after);

        Assert.Equal(taken, DocumentBounds.Holds(change));
    }

    private static FieldMap Entries(int orders)
    {
        var entries = new Dictionary<string, object?> { [StoreLayout.Tmp] = Order("", 0) };
        for (var i = 0; i < orders; i++)
        {
            // Padding to five digits keeps the keys distinct and in the same order as text and as
            // numbers.
            entries[$"order{i:D5}"] = Order("alice", 10);
        }
        return Stored(entries);
    }

    // As the service decodes it from a commit: whole numbers as long.
    private static FieldMap Order(string creator, long followers) => Stored(new Dictionary<string, object?>
    {
        [nameof(FollowTask.CreatorId)] = creator,
        [nameof(FollowTask.DeviceId)] = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa",
        [nameof(FollowTask.ServerTimeStamp)] = Timestamp.GetCurrentTimestamp(),
        [nameof(FollowTask.FollowersOnStart)] = 0L,
        [nameof(FollowTask.FollowersAmount)] = followers,
        [nameof(FollowTask.FollowersLeft)] = followers,
        [nameof(FollowTask.IsPro)] = false,
    });

    private static FieldMap Stored(IDictionary<string, object?> fields)
    {
        // Keys and values are handed over as two lists matched by position, so both are taken from
        // one sorted list.
        var sorted = fields.OrderBy(field => field.Key, StringComparer.Ordinal).ToList();
        return new FieldMap([.. sorted.Select(field => field.Key)], [.. sorted.Select(field => field.Value)], plain: true);
    }
}
