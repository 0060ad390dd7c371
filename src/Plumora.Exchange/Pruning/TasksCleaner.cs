using System.Globalization;
using Plumora.DocDb.Api;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;

namespace Plumora.Exchange.Pruning;

/// <summary>
/// The pruning pass over the open orders, run once at every start: removes orders that are
/// 72 hours old, lack their server time stamp, or ask for more than 499 followers, and deletes
/// task documents that hold nothing but "tmp".
/// </summary>
public sealed class TasksCleaner
{
    public const int HOURS_TO_DELETE = OrderLimits.HOURS_TO_DELETE;
    private const int MAX_FOLLOWERS = OrderLimits.MAX_FOLLOWERS;
    private const int BATCH_LIMIT = 495;

    private readonly PhoneContext _phone;

    // The pools' reads, when the scene has them: at a signed-in start they are built from the same reads.
    private readonly ServerCommunicator? _pools;

    private IDocumentDatabase _database = null!;
    private CollectionReference _likesCollection = null!;
    private CollectionReference _followsCollection = null!;

    public TasksCleaner(PhoneContext phone, ServerCommunicator? pools = null)
    {
        _phone = phone;
        _pools = pools;
    }

    /// <summary>Runs once, when the scene has been loaded and its store is open.</summary>
    public void Start(IDocumentDatabase database)
    {
        _database = database;
        _likesCollection = TaskDocuments.Collection(database, TaskKinds.Likes);
        _followsCollection = TaskDocuments.Collection(database, TaskKinds.Follows);
        Clean().Forget(_phone.Log, nameof(Clean));
    }

    private async Task Clean()
    {
        var (likes, follows) = Reads();
        // The followers collection is read while the likes are pruned; it is pruned only after them.
        try
        {
            await CleanLikes(likes);
        }
        catch
        {
            _ = follows.ContinueWith(read => _ = read.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw;
        }
        await CleanFollows(follows);
    }

    /// <summary>
    /// At a signed-in start the pools are about to read both collections; the pass judges the same reads, so
    /// each collection is read and decoded once. Otherwise it reads them itself.
    /// </summary>
    private (Task<IReadOnlyList<TaskDocument>> Likes, Task<IReadOnlyList<TaskDocument>> Follows) Reads()
    {
        if (_pools == null || string.IsNullOrEmpty(_phone.GameData.TikTokUserName))
        {
            var follows = ReadAsync(_followsCollection);
            return (ReadAsync(_likesCollection), follows);
        }
        var shared = _pools.TaskDocumentsForPools();
        return (OrRead(shared.Likes, _likesCollection), OrRead(shared.Follows, _followsCollection));
    }

    private static async Task<IReadOnlyList<TaskDocument>> OrRead(Task<IReadOnlyList<TaskDocument>> shared, CollectionReference collection)
    {
        try
        {
            return await shared;
        }
        catch (OperationCanceledException)
        {
            // Signed out before the pools' read came: the pass still runs, on a read of its own.
            return await ReadAsync(collection);
        }
    }

    private static async Task<IReadOnlyList<TaskDocument>> ReadAsync(CollectionReference collection) =>
        TaskDocuments.Of(await collection.GetAsync());

    private Task CleanLikes(Task<IReadOnlyList<TaskDocument>> read) => CleanCollection(read, new CleanRun<VideoTikTok>(
        TaskKinds.Likes, like => like.Url, _ => false, like => like.ServerTimeStamp, like => like.LikesLeft,
        "Fetching videos...", "Deleted empty likes document", "Removing videos...", "Like tasks: Total({0}), Active({1}), Removed({2})"));

    private Task CleanFollows(Task<IReadOnlyList<TaskDocument>> read) => CleanCollection(read, new CleanRun<FollowTask>(
        TaskKinds.Follows, follow => follow.CreatorId, follow => follow.FollowersAmount > MAX_FOLLOWERS, follow => follow.ServerTimeStamp,
        follow => follow.FollowersLeft,
        "Fetching followers...", "Deleted empty follow document", "Removing followers...", "Follow tasks: Total({0}), Active({1}), Removed({2})"));

    private async Task CleanCollection<T>(Task<IReadOnlyList<TaskDocument>> read, CleanRun<T> run) where T : class
    {
        var totalTasks = 0;
        var keptTasks = 0;
        var result = await read;
        _phone.Log.Line(run.FetchingLine);
        var now = _phone.UtcNow;
        // Walked off the UI thread: the pass runs beside sign-in and the first pool build.
        var walked = await Task.Run(() => Walk(result, run, now).ToList());
        using var pairs = walked.GetEnumerator();
        var needRepeat = true;
        var walkOpen = true;
        // Batches remove different entries, so they commit side by side; a batch that adds to the same outcomes
        // document as another sees the other's fields, or runs again.
        var commits = new List<Task>();
        while (needRepeat)
        {
            needRepeat = false;
            var removals = new List<WalkItem<T>>();
            while (walkOpen && (walkOpen = pairs.MoveNext()))
            {
                var item = pairs.Current;
                if (item.EmptyDocument != null)
                {
                    removals.Add(item);
                    _phone.Log.Line(run.DeletedDocumentLine);
                    continue;
                }
                if (item.Remove)
                {
                    removals.Add(item);
                }
                else
                {
                    keptTasks++;
                }
                totalTasks++;
                if (removals.Count >= BATCH_LIMIT)
                {
                    needRepeat = true;
                    break;
                }
            }
            _phone.Log.Line(run.RemovingLine);
            // Planning a commit of hundreds of entries is work of its own, kept off the UI thread too.
            commits.Add(Task.Run(() => CommitAsync(removals)));
        }
        await Task.WhenAll(commits);
        _phone.Log.Line(string.Format(CultureInfo.InvariantCulture, run.SummaryLine, totalTasks, keptTasks, totalTasks - keptTasks));
    }

    /// <summary>
    /// Removes a batch's entries and empty documents, and stores how each removed order ended (for its orderer's
    /// "My orders") in the same commit, so an entry never leaves without its outcome.
    /// </summary>
    private Task CommitAsync<T>(List<WalkItem<T>> removals) where T : class =>
        _database.RunTransactionAsync(async transaction =>
        {
            var entries = removals.Where(item => item.Document != null).GroupBy(item => item.Document!).ToList();
            var ended = entries.Select(group => (Document: group.Key, Orders: group.Where(item => item.Record != null).ToList()))
                .Where(group => group.Orders.Count > 0).ToList();
            var reads = await Task.WhenAll(ended.Select(group => OrderOutcomes.ReadAsync(transaction, group.Document, group.Orders.Select(item => item.Key!))));
            // Read again here: an order may have been placed in an empty document since the pass read it.
            var empties = await Task.WhenAll(removals.Where(item => item.EmptyDocument != null).Select(item => transaction.GetAsync(item.EmptyDocument!)));
            foreach (var empty in empties.Where(document => document.Exists && IsEmpty(document.Data)))
            {
                transaction.Delete(empty.Reference);
            }
            foreach (var group in entries)
            {
                transaction.Update(group.Key, group.ToDictionary(item => item.Key!, _ => (object?)FieldValue.Delete, StringComparer.Ordinal));
            }
            foreach (var (group, read) in ended.Zip(reads))
            {
                OrderOutcomes.Add(transaction, read, group.Orders.Select(item => OrderOutcomes.Ended(group.Document, item.Key!, item.Left)));
            }
        });

    /// <summary>One pass over every document and every order entry of the collection, in listing order.</summary>
    private static IEnumerable<WalkItem<T>> Walk<T>(IReadOnlyList<TaskDocument> documents, CleanRun<T> run, DateTime now) where T : class
    {
        foreach (var (source, fields) in documents)
        {
            if (IsEmpty(fields))
            {
                yield return new WalkItem<T>(source, null, null, null, 0, true);
                continue;
            }
            foreach (var (key, record) in TaskDocuments.Entries(fields, run.Kind))
            {
                if (key == StoreLayout.Tmp) continue;
                if (record != null && string.IsNullOrEmpty(run.Identity(record))) continue;
                // The count as read: the pools may hand out and count down the same records meanwhile.
                var left = record == null ? 0 : run.Left(record);
                yield return new WalkItem<T>(null, source, key, record, left, ShouldRemove(key, record, run, now));
            }
        }
    }

    /// <summary>Nothing but "tmp", or not even that.</summary>
    private static bool IsEmpty(IReadOnlyDictionary<string, object?> fields) => fields.Count < 2;

    private static bool ShouldRemove<T>(string key, T? record, CleanRun<T> run, DateTime now) where T : class
    {
        // An entry no copy of the app could have written well is removed, so it cannot stop the pass for good.
        if (record == null || !StoreLayout.TryReadEntryKey(key, out var placed)) return true;
        var age = (now - placed).TotalHours;
        return age >= HOURS_TO_DELETE || run.TooLarge(record) || run.Stamp(record).IsEmpty;
    }

    private sealed record WalkItem<T>(DocumentReference? EmptyDocument, DocumentReference? Document, string? Key, T? Record, int Left, bool Remove);

    private sealed record CleanRun<T>(
        TaskKind<T> Kind,
        Func<T, string?> Identity,
        Func<T, bool> TooLarge,
        Func<T, TimeStampValue> Stamp,
        Func<T, int> Left,
        string FetchingLine,
        string DeletedDocumentLine,
        string RemovingLine,
        string SummaryLine)
        where T : class;
}
