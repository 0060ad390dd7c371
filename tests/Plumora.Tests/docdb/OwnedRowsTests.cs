using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Tests.Support;

namespace Plumora.Tests.DocDb;

/// <summary>The rows of one owner's documents, read without the rest of their collection: through each kind of index, and none.</summary>
public sealed class OwnedRowsTests
{
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var backend in (IEnumerable<object[]>)TestStores.Backends)
        {
            // A text index, an ordered index, and a field with neither.
            foreach (var collection in new[] { "users", "starsHistory", "orders" }) cases.Add((string)backend[0], collection);
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Only_the_owners_documents_rows_after_the_version_come_field_deletions_included(string backend, string collection)
    {
        await using var database = await Plumora.DocDb.Open.DocumentDatabase.OpenAsync(TestStores.NewUrl(backend));
        var store = ((Database)database).Store;
        var documents = database.Collection(collection);
        await documents.Document("mine").SetAsync(Record("me", ("note", "a")));
        await documents.Document("theirs").SetAsync(Record("them", ("note", "b")));
        await documents.Document("mine too").SetAsync(Record("me", ("note", "c")));

        var all = await store.FindRowsAsync(documents, "DeviceId", "me", after: 0);
        var seen = all.Max(row => row.Version);
        await documents.Document("mine").UpdateAsync(new Dictionary<string, object?> { ["note"] = FieldValue.Delete });
        await documents.Document("mine too").UpdateAsync(new Dictionary<string, object?> { ["note"] = "d" });
        await documents.Document("theirs").UpdateAsync(new Dictionary<string, object?> { ["note"] = "e" });
        var later = await store.FindRowsAsync(documents, "DeviceId", "me", after: seen);

        Assert.Equal(["mine", "mine too"], all.Select(row => row.Id).Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(2, all.Count(row => row.Kind == FeedRowKind.Document));
        Assert.Contains(all, row => row.Id == "mine" && row.Name == "note" && System.Text.Encoding.UTF8.GetString(row.Value!) == "\"a\"");
        Assert.Equal([("mine", FeedRowKind.FieldDeleted, "note"), ("mine too", FeedRowKind.Field, "note")],
            later.Select(row => (row.Id, row.Kind, row.Name!)).Order());
        Assert.All(later, row => Assert.True(row.Version > seen));
    }

    private static Dictionary<string, object?> Record(string owner, params (string Name, object? Value)[] fields)
    {
        var record = fields.ToDictionary(field => field.Name, field => field.Value);
        record["DeviceId"] = owner;
        // The ordered index of histories holds documents with a time.
        record["ServerTimeStamp"] = Timestamp.GetCurrentTimestamp();
        return record;
    }
}
