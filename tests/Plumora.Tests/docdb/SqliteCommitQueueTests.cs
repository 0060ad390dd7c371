/*
 * Drives a SqliteCommitQueue against a real SQLite file and checks that commits queued together
 * still get separate results. The queue's callback inserts a row with the plan's name and then
 * runs the outcome registered for that plan, so the test decides for each plan whether it returns
 * true, returns false or throws. The first commit is held inside that callback until five more are
 * queued. The result of each task and the rows left in the table are then compared.
 */
using Plumora.DocDb.Commit;
using Plumora.DocDb.Sqlite;

namespace Plumora.Tests.DocDb;

/// <summary>Commits that wait together share one transaction, and each still ends on its own.</summary>
public sealed class SqliteCommitQueueTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Filled by Plan before the plan reaches CommitAsync, because the queue's callback looks the
    /// outcome up while it applies the plan.
    /// </summary>
    private readonly Dictionary<CommitPlan, Func<bool>> _outcomes = [];

    private string ConnectionString => $"Data Source={Path.Combine(_folder.Path, "queue.db")};Pooling=false";

    [Fact]
    public async Task A_commit_that_fails_conflicts_or_was_abandoned_leaves_the_others_of_its_transaction_standing()
    {
        using (var setup = Open())
        {
            setup.Execute("CREATE TABLE rows (name TEXT NOT NULL)");
        }
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var queue = new SqliteCommitQueue(Open, (session, plan) =>
        {
            // The row goes in before the outcome is known, so a plan that returns false or throws
            // leaves no row only if its own insert is undone.
            session.Execute("INSERT INTO rows (name) VALUES ($p0)", Name(plan));
            return _outcomes[plan]();
        });
        var first = queue.CommitAsync(Plan("first", () =>
        {
            // Tells the test that the writer is busy, then blocks it. If release is not set within
            // ten seconds the outcome is false and the check on first fails.
            started.Set();
            return release.Wait(TimeSpan.FromSeconds(10));
        }), default);
        started.Wait(TimeSpan.FromSeconds(10));

        // Queued while the writer is busy with the first: these go together.
        using var gaveUp = new CancellationTokenSource();
        // Cancelled before its commit is queued, so the token is already spent when the queue
        // receives that plan.
        await gaveUp.CancelAsync();
        var kept = queue.CommitAsync(Plan("kept", () => true), default);
        var failed = queue.CommitAsync(Plan("failed", () => throw new InvalidOperationException("broken")), default);
        var conflicted = queue.CommitAsync(Plan("conflicted", () => false), default);
        var abandoned = queue.CommitAsync(Plan("abandoned", () => true), gaveUp.Token);
        // Another connection must not see "kept" yet: it commits with this one, not before.
        var last = queue.CommitAsync(Plan("last", () => !StoredNames().Contains("kept")), default);
        release.Set();

        Assert.True(await first);
        Assert.True(await kept);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        Assert.False(await conflicted);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        Assert.True(await last);
        // Ordering by rowid gives the order of insertion, so this checks the order of the commits
        // as well as which ones stayed.
        Assert.Equal(["first", "kept", "last"], StoredNames());
    }

    public void Dispose() => _folder.Dispose();

    private SqliteSession Open() => SqliteSession.Open(ConnectionString, TimeSpan.FromSeconds(1));

    private CommitPlan Plan(string name, Func<bool> outcome)
    {
        var plan = new CommitPlan([new WriteOperation(new DocumentKey("rows", name), WriteKind.Delete, null)]);
        _outcomes[plan] = outcome;
        return plan;
    }

    private static string Name(CommitPlan plan) => plan.Writes[0].Key.Id;

    private List<string> StoredNames()
    {
        using var session = Open();
        using var reader = session.Command("SELECT name FROM rows ORDER BY rowid").ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }
}
