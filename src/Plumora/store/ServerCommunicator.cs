/*
 * Holds the state that the client's operations share: the collections, a pool and a feed for each
 * kind of task, and the account writer. The constructor ties each pool to its feed without
 * touching the database; Init must run before anything uses the collections or the writer, which
 * are null until then.
 */
using Plumora.Platform;
using Plumora.Platform.DocDb;
using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

/// <summary>The app's only client of the document database: its operations, over the task pools and the account's writer.</summary>
public sealed partial class ServerCommunicator
{
    /// <summary>
    /// Counted in fields: the feeds pass it on as their limit, so a document with 499 fields still
    /// has room and one with 500 is full.
    /// </summary>
    public const int MAX_DOCUMENT_SIZE = 500;

    private CollectionReference _likesCollection = null!;
    private CollectionReference _followsCollection = null!;
    private CollectionReference _usersCollection = null!;
    private CollectionReference _userTasksCollection = null!;
    private CollectionReference _historyCollection = null!;
    private readonly TaskPool<VideoTikTok> _likesTasks = new(TaskKinds.Likes);
    private readonly TaskPool<FollowTask> _followTasks = new(TaskKinds.Follows);
    private readonly TaskFeed<VideoTikTok> _likesFeed;
    private readonly TaskFeed<FollowTask> _followsFeed;
    private AccountWriter _account = null!;

    internal Random _random = new();

    public ServerCommunicator()
    {
        _likesFeed = Follow(_likesTasks, StoreLayout.LikeTasks);
        _followsFeed = Follow(_followTasks, StoreLayout.FollowTasks);
    }

    public void Init(AppComponents appComponents)
    {
        var database = AppEnvironment.Current.Database;
        _likesCollection = database.Collection(StoreLayout.LikeTasks);
        _followsCollection = database.Collection(StoreLayout.FollowTasks);
        _usersCollection = database.Collection(StoreLayout.Users);
        _userTasksCollection = database.Collection(StoreLayout.UsersTasks);
        _historyCollection = database.Collection(StoreLayout.StarsHistory);
        // Comes after the collections, since the writer is handed two of them.
        _account = new AccountWriter(database, _usersCollection, _historyCollection);
        DecodingWarmUp.Start();
    }

    private static string DeviceId => AppEnvironment.Current.DeviceId;
}
