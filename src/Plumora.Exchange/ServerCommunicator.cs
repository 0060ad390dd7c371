using Plumora.DocDb.Api;
using Plumora.Exchange.Accounts;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Pools;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange;

/// <summary>The exchange's operations for the signed-in user, over the task pools and the account's writer.</summary>
public sealed partial class ServerCommunicator
{
    public const int MAX_DOCUMENT_SIZE = StoreLayout.MAX_DOCUMENT_SIZE;

    private readonly PhoneContext _phone;
    private readonly Func<IDocumentDatabase> _store;
    private readonly TaskPool<VideoTikTok> _likesTasks;
    private readonly TaskPool<FollowTask> _followTasks;
    private readonly TaskFeed<VideoTikTok> _likesFeed;
    private readonly TaskFeed<FollowTask> _followsFeed;
    private readonly AccountFeed _accountFeed = new();
    private CollectionReference _likesCollection = null!;
    private CollectionReference _followsCollection = null!;
    private CollectionReference _usersCollection = null!;
    private CollectionReference _userTasksCollection = null!;
    private CollectionReference _historyCollection = null!;
    private AccountWriter _account = null!;

    internal Random _random = new();

    /// <param name="phone">The phone this runs on.</param>
    /// <param name="store">The store, once it is open: the scene is built before it opens, the pools read it only after.</param>
    public ServerCommunicator(PhoneContext phone, Func<IDocumentDatabase> store)
    {
        _phone = phone;
        _store = store;
        _likesTasks = new TaskPool<VideoTikTok>(TaskKinds.Likes, phone.GameData, store);
        _followTasks = new TaskPool<FollowTask>(TaskKinds.Follows, phone.GameData, store);
        _likesFeed = Follow(_likesTasks, StoreLayout.LikeTasks, store);
        _followsFeed = Follow(_followTasks, StoreLayout.FollowTasks, store);
    }

    public void Init()
    {
        var database = _store();
        _likesCollection = database.Collection(StoreLayout.LikeTasks);
        _followsCollection = database.Collection(StoreLayout.FollowTasks);
        _usersCollection = database.Collection(StoreLayout.Users);
        _userTasksCollection = database.Collection(StoreLayout.UsersTasks);
        _historyCollection = database.Collection(StoreLayout.StarsHistory);
        _account = new AccountWriter(database, _usersCollection, _historyCollection, _phone);
        DecodingWarmUp.Start();
    }

    /// <summary>The bound of a user action that makes several store calls: the sign-in sequence passes it to each step.</summary>
    public ActionBound StartAction() => ActionBound.Start(_store().CallBound);

    private string DeviceId => _phone.DeviceId;

    private GameData Data => _phone.GameData;
}
