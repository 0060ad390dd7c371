using System.Collections.Concurrent;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;

namespace Plumora.DocDb.Sqlite;

/// <summary>
/// The store's one writer: a thread of its own that takes the commits waiting at the time and makes them
/// in one write transaction, each inside a savepoint of its own. SQLite has one writer per file anyway;
/// this way a commit does not wait for a thread-pool hop to hand the lock on, and a group pays for one
/// BEGIN IMMEDIATE and one COMMIT. Each plan sees the ones before it in its group, as if they had
/// committed alone, and one that conflicts or fails is rolled back alone.
/// </summary>
internal sealed class SqliteCommitQueue : IDisposable
{
    // Bounds how long the first commit of a group waits for the last one's work.
    private const int MostInGroup = 64;

    private readonly BlockingCollection<QueuedCommit> _queue = new();
    private readonly Func<SqliteSession> _open;
    private readonly Func<SqliteSession, CommitPlan, bool> _apply;
    private readonly Thread _thread;
    private readonly SqliteCheckpointer _checkpointer;
    private SqliteSession? _session;

    /// <param name="apply">Writes one plan in the open transaction; false when what it depends on changed.</param>
    public SqliteCommitQueue(Func<SqliteSession> open, Func<SqliteSession, CommitPlan, bool> apply)
    {
        _open = open;
        _apply = apply;
        _checkpointer = new SqliteCheckpointer(open);
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    /// <param name="abandoned">Set once the caller no longer waits: a commit not yet made is then never made.</param>
    public Task<bool> CommitAsync(CommitPlan plan, CancellationToken abandoned)
    {
        var commit = new QueuedCommit(plan, abandoned);
        try
        {
            // An abandoned commit still takes its turn: the writer answers it, unmade.
            _queue.Add(commit, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(IDocumentDatabase), "The database has been closed.");
        }
        return commit.Outcome.Task;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join();
        _checkpointer.Dispose();
        _session?.Dispose();
        _queue.Dispose();
    }

    private void Run()
    {
        var group = new List<QueuedCommit>(MostInGroup);
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            group.Add(first);
            while (group.Count < MostInGroup && _queue.TryTake(out var next))
            {
                group.Add(next);
            }
            while (group.Count > 0)
            {
                group = CommitGroup(group);
            }
        }
    }

    /// <returns>The commits not tried because the transaction was lost under an earlier one.</returns>
    private List<QueuedCommit> CommitGroup(List<QueuedCommit> group)
    {
        var staged = new List<QueuedCommit>(group.Count);
        SqliteSession session;
        try
        {
            session = _session ??= OpenWriter();
            session.Execute("BEGIN IMMEDIATE");
        }
        catch (Exception error)
        {
            DropSession();
            group.ForEach(commit => commit.Outcome.TrySetException(error));
            return [];
        }
        for (var i = 0; i < group.Count; i++)
        {
            var commit = group[i];
            if (!TryStage(session, commit, out var lost))
            {
                if (lost == null) continue;
                staged.ForEach(done => done.Outcome.TrySetException(lost));
                DropSession();
                return group.GetRange(i + 1, group.Count - i - 1);
            }
            staged.Add(commit);
        }
        try
        {
            session.Execute("COMMIT");
        }
        catch (Exception error)
        {
            DropSession();
            staged.ForEach(commit => commit.Outcome.TrySetException(error));
            return [];
        }
        staged.ForEach(commit => commit.Outcome.TrySetResult(true));
        _checkpointer.Written();
        return [];
    }

    private SqliteSession OpenWriter()
    {
        var session = _open();
        try
        {
            // The checkpointer copies the log back; this connection's commits never stop to do it.
            session.Execute("PRAGMA wal_autocheckpoint = 0");
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Writes one plan under a savepoint, kept when it went through; otherwise its outcome is set here.</summary>
    /// <param name="lost">The failure that ended the whole transaction, if one did.</param>
    private bool TryStage(SqliteSession session, QueuedCommit commit, out Exception? lost)
    {
        lost = null;
        if (commit.Abandoned.IsCancellationRequested)
        {
            commit.Outcome.TrySetCanceled(commit.Abandoned);
            return false;
        }
        try
        {
            session.Execute("SAVEPOINT one");
            var written = _apply(session, commit.Plan);
            if (written && !commit.Abandoned.IsCancellationRequested)
            {
                session.Execute("RELEASE one");
                return true;
            }
            session.Execute("ROLLBACK TO one");
            session.Execute("RELEASE one");
            if (written) commit.Outcome.TrySetCanceled(commit.Abandoned);
            else commit.Outcome.TrySetResult(false);
            return false;
        }
        catch (Exception error)
        {
            commit.Outcome.TrySetException(error);
            if (!session.InTransaction)
            {
                lost = error;
                return false;
            }
            try
            {
                session.Execute("ROLLBACK TO one");
                session.Execute("RELEASE one");
            }
            catch (Exception rollback)
            {
                lost = rollback;
            }
            return false;
        }
    }

    // A session left in doubt is not used again; the next group opens a fresh one.
    private void DropSession()
    {
        try
        {
            if (_session is { InTransaction: true }) _session.Execute("ROLLBACK");
        }
        catch (Exception)
        {
            // The connection is closed below either way.
        }
        _session?.Dispose();
        _session = null;
    }

    private sealed class QueuedCommit(CommitPlan plan, CancellationToken abandoned)
    {
        public CommitPlan Plan { get; } = plan;

        public CancellationToken Abandoned { get; } = abandoned;

        public TaskCompletionSource<bool> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
