using System.Data.Common;
using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.Exchange.Pruning;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Bench;

/// <summary>
/// The pruning pass over 10,000 expired entries (half likes, half followers, in full task documents),
/// against the same deletions made by one plain SQL transaction, and against those deletions plus the
/// outcome rows the pass stores (one field row per removed order, in one outcomes document per task document).
/// </summary>
public static class PruneBench
{
    private const string Done = "Follow tasks:";

    /// <returns>Against the plain deletions (the figure with a goal), then against the deletions with the outcome rows.</returns>
    public static Task<(Ratio Deletions, Ratio WithOutcomes)> RunAsync(BenchStore store, int expired, int rounds)
    {
        var phone = new BenchPhone(store.Database, "benchuser");
        using var raw = store.OpenRaw();
        var placed = DateTime.UtcNow.AddHours(-80);
        TimeSpan Pass()
        {
            Fill(store, expired, placed);
            return TimedPass(phone);
        }
        TimeSpan Plain(bool withOutcomes)
        {
            var documents = Fill(store, expired, placed);
            return Measure.Time(() => DeletePlain(store, raw, documents, withOutcomes));
        }
        var deletions = Measure.Compare($"pruning pass, {expired:N0} expired entries", rounds, Pass, () => Plain(false));
        var withOutcomes = Measure.Compare($"pruning pass, {expired:N0} expired entries (baseline: deletions and outcome rows)", rounds, Pass, () => Plain(true));
        return Task.FromResult((deletions, withOutcomes));
    }

    /// <summary>A pruning pass of the phone, from its start to its last log line; a pass that fails is no figure.</summary>
    public static TimeSpan TimedPass(BenchPhone phone)
    {
        var finished = Finished(phone);
        var failed = Failures(phone).Count();
        var time = Measure.Time(() =>
        {
            phone.Loop.Invoke(() => new TasksCleaner(phone.Environment.Phone).Start(phone.Environment.Database));
            phone.RunUntil(() => Finished(phone) > finished || Failures(phone).Count() > failed);
        });
        if (Failures(phone).Skip(failed).FirstOrDefault() is { } failure) throw new InvalidOperationException("The pruning pass failed: " + failure);
        return time;
    }

    private static IEnumerable<string> Failures(BenchPhone phone) => phone.Log.Lines.Where(line => line.StartsWith("Unhandled error", StringComparison.Ordinal));

    private static int Finished(BenchPhone phone) => phone.Log.Lines.Count(line => line.StartsWith(Done, StringComparison.Ordinal));

    private static Dictionary<DocumentReference, List<string>> Fill(BenchStore store, int expired, DateTime placed)
    {
        // The outcomes too: each round then starts from the same store, whatever the number of rounds before it.
        Seed.ClearAsync(store.Database, StoreLayout.LikeTasks, StoreLayout.FollowTasks, StoreLayout.OrderOutcomes).GetAwaiter().GetResult();
        var likes = Seed.LikesAsync(store.Database, expired / 2, 10, placed).GetAwaiter().GetResult();
        var follows = Seed.FollowsAsync(store.Database, expired - expired / 2, 10, placed).GetAwaiter().GetResult();
        return likes.Concat(follows).ToDictionary();
    }

    /// <summary>Every expired entry's row deleted by key, in one transaction; with its outcome rows written beside it when asked.</summary>
    private static void DeletePlain(BenchStore store, DbConnection raw, Dictionary<DocumentReference, List<string>> documents, bool withOutcomes)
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
            if (withOutcomes)
            {
                WriteOutcomes(store, raw, transaction, document, keys);
            }
        }
        transaction.Commit();
    }

    /// <summary>The outcomes document of the task document (its head row) and one field row per removed entry, as the pass stores them.</summary>
    private static void WriteOutcomes(BenchStore store, DbConnection raw, DbTransaction transaction, DocumentReference document, List<string> keys)
    {
        var id = OrderOutcome.DocumentIdOf(document.Parent.Name, document.Id);
        const string Value = "{\"Left\":0,\"Outcome\":\"Ended\",\"ServerTimeStamp\":{\"$ts\":[1766500000,123000000]}}";
        using var head = store.Command(raw, "INSERT INTO documents (collection, id, version) VALUES ('orderOutcomes', $1, 1) " +
                                            "ON CONFLICT (collection, id) DO UPDATE SET version = excluded.version", id);
        head.Transaction = transaction;
        head.ExecuteNonQuery();
        using var fields = store.IsSqlite
            ? store.Command(raw, "INSERT INTO fields (collection, id, name, value, version) SELECT 'orderOutcomes', $1, value, $2, 1 FROM json_each($3) WHERE true " +
                                 "ON CONFLICT (collection, id, name) DO UPDATE SET value = excluded.value, version = excluded.version",
                id, Value, JsonSerializer.Serialize(keys))
            : store.Command(raw, "INSERT INTO fields (collection, id, name, value, version) SELECT 'orderOutcomes', $1, n, $2::jsonb, 1 FROM unnest($3::text[]) AS r(n) " +
                                 "ON CONFLICT (collection, id, name) DO UPDATE SET value = excluded.value, version = excluded.version",
                id, Value, keys.ToArray());
        fields.Transaction = transaction;
        fields.ExecuteNonQuery();
    }
}
