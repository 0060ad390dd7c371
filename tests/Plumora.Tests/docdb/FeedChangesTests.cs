using Plumora.DocDb.Feed;

namespace Plumora.Tests.DocDb;

public sealed class FeedChangesTests
{
    [Fact]
    public void A_field_written_by_successive_commits_read_together_arrives_once_with_its_latest_value()
    {
        var changes = new FeedChanges("orders", damage => throw damage);
        changes.Load([]);

        var change = Assert.Single(changes.Apply([
            new FeedRow(FeedRowKind.Field, "o1", "count", "3"u8.ToArray(), 5),
            new FeedRow(FeedRowKind.FieldDeleted, "o1", "owner", null, 6),
            new FeedRow(FeedRowKind.Field, "o1", "count", "2"u8.ToArray(), 7),
        ]));

        Assert.Equal(2L, change.Fields["count"]);
        Assert.Equal(["owner"], change.RemovedFields);
    }
}
