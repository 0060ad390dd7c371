using System.Globalization;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;

namespace Plumora.Tests.DocDb;

/// <summary>Versions are drawn before commit: the feed must not lose one that becomes visible after a larger one.</summary>
public sealed class PostgresChangeFeedTests : IAsyncLifetime
{
    private readonly TestPostgres _postgres = new();
    private IDocumentDatabase _db = null!;

    public async Task InitializeAsync()
    {
        await _postgres.CreateSchemaAsync();
        _db = await DocumentDatabase.OpenAsync(_postgres.StoreUrl);
    }

    public async Task DisposeAsync()
    {
        await _db.DisposeAsync();
        await _postgres.DropSchemaAsync();
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_commit_that_drew_its_version_first_and_commits_last_is_still_heard(bool beforeTheListenerStarts)
    {
        await using var slow = new NpgsqlConnection(_postgres.StoreUrl);
        await slow.OpenAsync();
        await using var transaction = await slow.BeginTransactionAsync();
        FeedRecorder? feed = beforeTheListenerStarts ? null : await StartAsync();
        // As a commit does: the transaction id, then the version, then the rows.
        await ExecuteAsync(slow, "SELECT pg_current_xact_id()");
        await ExecuteAsync(slow, "SELECT nextval('commit_versions')");
        await ExecuteAsync(slow, "INSERT INTO documents (collection, id, version) VALUES ('orders', 'late', currval('commit_versions'))");
        await ExecuteAsync(slow, "INSERT INTO fields (collection, id, name, value, version) VALUES ('orders', 'late', 'count', '1', currval('commit_versions'))");
        feed ??= await StartAsync();

        await _db.Collection("orders").Document("early").SetAsync(new Dictionary<string, object?> { ["count"] = 2L });
        var early = Assert.Single(feed.Next());
        await ExecuteAsync(slow, "SELECT pg_notify('plumora_changes', 'orders')");
        await transaction.CommitAsync();
        var late = Assert.Single(feed.Next());

        Assert.Equal("early", early.Id);
        Assert.Equal((ChangeKind.Added, "late", 1L), (late.Kind, late.Id, late.Fields["count"]));
        Assert.True(feed.NothingMoreWithin(TimeSpan.FromSeconds(1.5)));
        await feed.DisposeAsync();
    }

    [SkippableFact]
    public async Task A_commit_running_above_the_snapshot_horizon_at_the_first_load_is_still_heard()
    {
        await using var slow = new NpgsqlConnection(_postgres.StoreUrl);
        await using var fast = new NpgsqlConnection(_postgres.StoreUrl);
        await slow.OpenAsync();
        await fast.OpenAsync();
        await using var fastTransaction = await fast.BeginTransactionAsync();
        await using var slowTransaction = await slow.BeginTransactionAsync();
        // The fast one has the older id but the newer version, and commits first: the slow one's id is then
        // above every finished one, where a snapshot does not list it as running.
        await ExecuteAsync(fast, "SELECT pg_current_xact_id()");
        await ExecuteAsync(slow, "SELECT pg_current_xact_id()");
        await ExecuteAsync(slow, "SELECT nextval('commit_versions')");
        await ExecuteAsync(slow, "INSERT INTO documents (collection, id, version) VALUES ('orders', 'late', currval('commit_versions'))");
        await ExecuteAsync(slow, "INSERT INTO fields (collection, id, name, value, version) VALUES ('orders', 'late', 'count', '1', currval('commit_versions'))");
        await ExecuteAsync(fast, "SELECT nextval('commit_versions')");
        await ExecuteAsync(fast, "INSERT INTO documents (collection, id, version) VALUES ('orders', 'early', currval('commit_versions'))");
        await ExecuteAsync(fast, "INSERT INTO fields (collection, id, name, value, version) VALUES ('orders', 'early', 'count', '2', currval('commit_versions'))");
        await fastTransaction.CommitAsync();

        await using var feed = await FeedRecorder.StartAsync(_db.Collection("orders"));
        var first = Assert.Single(feed.Next());
        await ExecuteAsync(slow, "SELECT pg_notify('plumora_changes', 'orders')");
        await slowTransaction.CommitAsync();
        var late = Assert.Single(feed.Next());

        Assert.Equal("early", first.Id);
        Assert.Equal((ChangeKind.Added, "late", 1L), (late.Kind, late.Id, late.Fields["count"]));
        Assert.True(feed.NothingMoreWithin(TimeSpan.FromSeconds(1.5)));
    }

    [SkippableFact]
    public async Task A_commit_whose_notification_was_lost_still_reaches_idle_listeners_of_its_collection_and_its_document()
    {
        await using var collection = await StartAsync();
        await using var document = await FeedRecorder.StartAsync(_db.Collection("orders").Document("unheard"));
        Assert.Empty(document.Next());

        // As a commit whose committer went away before its notification: the rows and their version, nothing sent.
        await using (var writer = new NpgsqlConnection(_postgres.StoreUrl))
        {
            await writer.OpenAsync();
            await ExecuteAsync(writer, "SELECT nextval('commit_versions')");
            await ExecuteAsync(writer, "INSERT INTO documents (collection, id, version) VALUES ('orders', 'unheard', currval('commit_versions'))");
            await ExecuteAsync(writer, "INSERT INTO fields (collection, id, name, value, version) VALUES ('orders', 'unheard', 'count', '1', currval('commit_versions'))");
        }

        // The store's watch looks at the versions every 15 to 30 s.
        foreach (var feed in new[] { collection, document })
        {
            var change = Assert.Single(feed.Next(TimeSpan.FromSeconds(40)));
            Assert.Equal((ChangeKind.Added, "unheard", 1L), (change.Kind, change.Id, change.Fields["count"]));
        }
    }

    [SkippableFact]
    public async Task Listeners_of_one_store_share_one_listening_connection_and_each_hears_only_its_collection()
    {
        // One pooled connection: listeners that each kept one of their own could not all start.
        var name = "feed-" + Guid.NewGuid().ToString("N");
        var url = new NpgsqlConnectionStringBuilder(_postgres.StoreUrl) { ApplicationName = name, MaxPoolSize = 1 }.ConnectionString;
        await using var db = await DocumentDatabase.OpenAsync(url);
        string[] collections = ["likes", "followers", "accounts", "history"];
        var feeds = new List<FeedRecorder>();
        foreach (var collection in collections)
        {
            feeds.Add(await FeedRecorder.StartAsync(db.Collection(collection)));
            Assert.Empty(feeds[^1].Next());
        }

        foreach (var collection in collections)
        {
            await db.Collection(collection).Document("d").SetAsync(new Dictionary<string, object?> { ["of"] = collection });
        }

        foreach (var (feed, collection) in feeds.Zip(collections))
        {
            Assert.Equal(collection, Assert.Single(feed.Next()).Fields["of"]);
            Assert.True(feed.NothingMoreWithin(TimeSpan.FromSeconds(0.3)));
        }
        var connections = await _postgres.QueryAsync($"SELECT count(*) FROM pg_stat_activity WHERE application_name = '{name}'");
        Assert.InRange(int.Parse(connections.Single(), CultureInfo.InvariantCulture), 1, 2);
        foreach (var feed in feeds)
        {
            await feed.DisposeAsync();
        }
    }

    private async Task<FeedRecorder> StartAsync()
    {
        var feed = await FeedRecorder.StartAsync(_db.Collection("orders"));
        Assert.Empty(feed.Next());
        return feed;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
