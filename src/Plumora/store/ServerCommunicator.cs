using Plumora.Platform;
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

/// <summary>The app's only client of the document database.</summary>
public sealed partial class ServerCommunicator
{
    public const int MAX_DOCUMENT_SIZE = 500;

    private AppComponents _appComponents = null!;
    private CollectionReference _likesCollection = null!;
    private CollectionReference _followsCollection = null!;
    private CollectionReference _usersCollection = null!;
    private CollectionReference _userTasksCollection = null!;
    private CollectionReference _historyCollection = null!;
    private QuerySnapshot? _likeSnapshot;
    private QuerySnapshot? _followSnapshot;
    private DocumentReference? _userDocumentReference;
    private DocumentReference? _userCompletedTasksDocumentReference;
    private VideoTikTok? _currentLikeTask;
    private FollowTask? _currentFollowTask;
    private readonly OrderedDictionary<string, VideoTikTok> _likesTasks = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, FollowTask> _followTasks = new(StringComparer.Ordinal);

    private string? _currentLikeKey;
    private string? _currentFollowKey;

    // Keys of the pro entries, in pool order, so a choice need not look through the whole pool.
    private readonly List<string> _likesProKeys = new();
    private readonly List<string> _followProKeys = new();

    // Where each pool entry came from, so a credit reads that one task document only.
    private readonly Dictionary<string, DocumentReference> _likesTaskDocuments = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DocumentReference> _followTaskDocuments = new(StringComparer.Ordinal);

    // The account as last read from or written to the store: what this device changed since is its own.
    private UserData? _userBaseline;

    // One write of the account at a time, so each applies its own change exactly once.
    private readonly SemaphoreSlim _userWriteGate = new(1, 1);

    internal Random _random = new();

    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        var database = AppEnvironment.Current.Database;
        _likesCollection = database.Collection(StoreLayout.LikeTasks);
        _followsCollection = database.Collection(StoreLayout.FollowTasks);
        _usersCollection = database.Collection(StoreLayout.Users);
        _userTasksCollection = database.Collection(StoreLayout.UsersTasks);
        _historyCollection = database.Collection(StoreLayout.StarsHistory);
    }

    private static IDocumentDatabase Database => AppEnvironment.Current.Database;

    private static string DeviceId => AppEnvironment.Current.DeviceId;

    /// <summary>
    /// Writes the account, together with whatever <paramref name="stageMore"/> adds, in one
    /// transaction that puts this device's changes onto the stored account and their records into the
    /// balance history; credits go with the completed-tasks record that lists them. When
    /// <paramref name="stageMore"/> answers false nothing at all is written.
    /// </summary>
    private async Task<bool> WriteUserAsync(Func<Transaction, Task<bool>> stageMore)
    {
        await _userWriteGate.WaitAsync();
        try
        {
            if (_userDocumentReference == null) await LoadUserDocument();
            var reference = _userDocumentReference!;
            var data = GameData.Get();
            var local = data.UserData!;
            var staged = local.Clone();
            var baseline = _userBaseline;
            var changes = _unwrittenChanges.ToList();
            var completedTasks = changes.Any(pending => pending.Change.IsCredit) ? _userCompletedTasksDocumentReference : null;
            var localTasks = data.UserActionsData!;
            UserData? written = null;
            UserActionsData? writtenTasks = null;
            var committed = await Database.RunTransactionAsync(async transaction =>
            {
                var snapshot = await transaction.GetAsync(reference);
                var storedTasks = completedTasks != null ? await transaction.GetAsync(completedTasks) : null;
                if (!await stageMore(transaction)) return false;
                written = snapshot.Exists && baseline != null
                    ? UserRecordMerge.Merge(baseline, staged, UserData.FromMap(snapshot.Data))
                    : staged.Clone();
                written.LastActive = TimeStampValue.ServerMarker;
                transaction.Set(reference, written.ToMap());
                if (completedTasks != null)
                {
                    writtenTasks = MergeCompletedTasks(localTasks, storedTasks!);
                    transaction.Set(completedTasks, writtenTasks.ToMap());
                }
                foreach (var (id, change) in changes) transaction.Set(_historyCollection.Document(id), change.ToMap());
                return true;
            });
            if (!committed) return false;
            _unwrittenChanges.RemoveAll(changes.Contains);
            UserRecordMerge.Adopt(local, staged, written!);
            // The stored account, not the local one: a change made while this write was under way is
            // not in the store yet and must count as this device's own at the next write.
            _userBaseline = written!.Clone();
            if (writtenTasks != null)
            {
                localTasks.FollowedAlready = UserRecordMerge.Union(localTasks.FollowedAlready, writtenTasks.FollowedAlready);
                localTasks.LikedAlready = UserRecordMerge.Union(localTasks.LikedAlready, writtenTasks.LikedAlready);
            }
            return true;
        }
        finally
        {
            _userWriteGate.Release();
        }
    }

    private Task WriteUserAsync(Action<Transaction>? stageMore = null) =>
        WriteUserAsync(transaction =>
        {
            stageMore?.Invoke(transaction);
            return Task.FromResult(true);
        });
}
