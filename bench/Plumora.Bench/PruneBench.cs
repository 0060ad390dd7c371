using System.Data.Common;
using System.Text.Json;
using Plumora.Platform.DocDb;
using Plumora.Store;

namespace Plumora.Bench;

/// <summary>
/// The pruning pass over 10,000 expired entries (half likes, half followers, in full task documents),
/// against the same deletions made by one plain SQL transaction.
/// </summary>
public static class PruneBench
{
    private const string Done = "Follow tasks:";

    public static async Task<Ratio> RunAsync(BenchStore store, int expired, int rounds)
    {
        var phone = new BenchPhone(store.Database, "benchuser");
        using var raw = store.OpenRaw();
        var placed = DateTime.UtcNow.AddHours(-80);
        return Measure.Compare($"pruning pass, {expired:N0} expired entries", rounds,
            () =>
            {
                Fill(store, expired, placed);
                var finished = Finished(phone);
                return Measure.Time(() =>
                {
                    phone.Loop.Invoke(() => new TasksCleaner().Start());
                    phone.RunUntil(() => Finished(phone) > finished || phone.Log.Lines.Any(l => l.StartsWith("Unhandled error", StringComparison.Ordinal)));
                });
            },
            () =>
            {
                var documents = Fill(store, expired, placed);
                return Measure.Time(() => DeletePlain(store, raw, documents));
            });
    }

    private static int Finished(BenchPhone phone) => phone.Log.Lines.Count(line => line.StartsWith(Done, StringComparison.Ordinal));

    private static Dictionary<DocumentReference, List<string>> Fill(BenchStore store, int expired, DateTime placed)
    {
        Seed.ClearAsync(store.Database).GetAwaiter().GetResult();
        var likes = Seed.LikesAsync(store.Database, expired / 2, 10, placed).GetAwaiter().GetResult();
        var follows = Seed.FollowsAsync(store.Database, expired - expired / 2, 10, placed).GetAwaiter().GetResult();
        return likes.Concat(follows).ToDictionary();
    }

    /// <summary>Every expired entry's row deleted by key, in one transaction.</summary>
    private static void DeletePlain(BenchStore store, DbConnection raw, Dictionary<DocumentReference, List<string>> documents)
    {
        using var transaction = raw.BeginTransaction();
        foreach (var (document, keys) in documents)
        {
            using var command = store.IsSqlite
                ? store.Command(raw, "DELETE FROM fields WHERE collection = $1 AND id = $2 AND name IN (SELECT value FROM json_each($3))",
                    document.Parent.Name, document.Id, JsonSerializer.Serialize(keys))
                : store.Command(raw, "DELETE FROM fields WHERE collection = $1 AND id = $2 AND name = ANY($3)",
                    document.Parent.Name, document.Id, keys.ToArray());
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
