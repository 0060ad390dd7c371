using Plumora.DocDb.Api;
using Plumora.DocDb.Values;

namespace Plumora.Tests.DocDb;

/// <summary>
/// A store written by the earlier one-body-per-document layout: simulated phones' accounts, done lists, orders
/// and history, a document of every value kind, and two damaged task documents (a JSON array for a body, and a
/// malformed time stamp in an entry). The expected file holds every other document as that layout read it back.
/// </summary>
internal static class OldLayoutStore
{
    private static readonly string[] Collections = ["users", "usersTasks", "likeTasks", "followTasks", "starsHistory", "values"];

    public static string SqliteFile => Fixture("old-layout.db");

    public static string PostgresScript => File.ReadAllText(Fixture("old-layout.sql"));

    public static string[] ExpectedDocuments => File.ReadAllLines(Fixture("old-layout-documents.txt"));

    public static async Task<List<string>> ReadAllAsync(IDocumentDatabase database)
    {
        var lines = new List<string>();
        foreach (var collection in Collections)
        {
            lines.AddRange((await database.Collection(collection).GetAsync()).Documents.Select(StoredText.Of));
        }
        return lines;
    }

    /// <summary>
    /// A transaction that read a migrated account whole runs again when another copy changes one of its fields:
    /// commits after the migration never reuse the versions it gave the migrated rows.
    /// </summary>
    public static async Task AssertAChangeAfterTheMigrationIsSeenAsync(IDocumentDatabase database, IDocumentDatabase copy)
    {
        var account = (await database.Collection("users").GetAsync()).Documents[0].Reference;
        var runs = 0;
        await database.RunTransactionAsync(async transaction =>
        {
            var read = await transaction.GetAsync(account);
            if (++runs == 1)
            {
                await copy.Collection("users").Document(account.Id).UpdateAsync(new Dictionary<string, object?> { ["StarsAmount"] = 1000 });
            }
            transaction.Update(account, new Dictionary<string, object?> { ["StarsAmount"] = (long)read.Data["StarsAmount"]! + 1 });
        });
        Assert.Equal(2, runs);
        Assert.Equal(1001L, (await account.GetAsync()).Data["StarsAmount"]);
    }

    /// <summary>The migrated history is in the ordered index: a device's changes come newest first, as a full read would order them.</summary>
    public static async Task AssertTheMigratedHistoryIsOrderedAsync(IDocumentDatabase database)
    {
        var history = database.Collection("starsHistory");
        var timed = (await history.GetAsync()).Documents
            .Where(document => document.Data.GetValueOrDefault("DeviceId") is string && document.Data.GetValueOrDefault("ServerTimeStamp") is Timestamp)
            .ToList();
        var device = timed.GroupBy(document => (string)document.Data["DeviceId"]!).MaxBy(group => group.Count())!.Key;
        var expected = timed.Where(document => (string)document.Data["DeviceId"]! == device)
            .OrderByDescending(document => ((Timestamp)document.Data["ServerTimeStamp"]!).Seconds)
            .ThenByDescending(document => ((Timestamp)document.Data["ServerTimeStamp"]!).Nanoseconds)
            .ThenByDescending(document => document.Id, StringComparer.Ordinal)
            .Select(document => document.Id);

        var ordered = await history.WhereEqualTo("DeviceId", device).OrderByDescending("ServerTimeStamp").GetAsync();

        Assert.True(timed.Count > 1);
        Assert.Equal(expected, ordered.Documents.Select(document => document.Id));
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "docdb", "fixtures", name);
}
