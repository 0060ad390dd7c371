using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.Exchange.Accounts;
using Plumora.Exchange.Pools;
using Plumora.Exchange.Records;

namespace Plumora.Exchange;

public sealed partial class ServerCommunicator
{
    /// <summary>A task collection changed (its name, the changes), after the pools took the changes in.</summary>
    public event Action<string, IReadOnlyList<FeedChange>>? TaskDocumentsChanged;

    /// <summary>A task joined a pool while the app runs.</summary>
    public event Action? TasksArrived;

    /// <summary>A task collection's name and an entry's key, once that entry joined its pool while the app runs (for measurements).</summary>
    internal event Action<string, string>? TaskJoined;

    /// <summary><see cref="IsReconnecting"/> may have changed.</summary>
    public event Action? ConnectionChanged;

    /// <summary>An order of this account was placed.</summary>
    public event Action? OrderPlaced;

    /// <summary>The pools have lost the store and are waiting for it to come back.</summary>
    public bool IsReconnecting => _likesFeed.IsReconnecting || _followsFeed.IsReconnecting;

    /// <summary>Whether the task of this kind last handed out can still be done: its order has not left meanwhile.</summary>
    public bool IsHandedOutOpen(TaskType type) => type == TaskType.Like ? _likesTasks.HandedOutIsOpen : _followTasks.HandedOutIsOpen;

    /// <summary>The stored account moved: another device changed it, and its balance and flags are taken in.</summary>
    public event Action? AccountChanged;

    /// <summary>Stops following the task collections and the account (at sign-out, at exit); the next load reads them again.</summary>
    public void StopFollowing()
    {
        _likesFeed.Stop();
        _followsFeed.Stop();
        _accountFeed.Stop();
    }

    private void FollowAccount(DocumentReference account) => _accountFeed.Start(account, changes =>
    {
        if (_account.Differs(changes)) TakeInAccount().Forget(_phone.Log, nameof(TakeInAccount));
    });

    private async Task TakeInAccount()
    {
        if (await _account.TakeInStored()) AccountChanged?.Invoke();
    }

    private TaskFeed<T> Follow<T>(TaskPool<T> pool, string collection, Func<IDocumentDatabase> store) where T : class
    {
        var feed = new TaskFeed<T>(pool, store);
        feed.Changed += changes => TaskDocumentsChanged?.Invoke(collection, changes);
        feed.Joined += () => TasksArrived?.Invoke();
        pool.EntryJoined += key => TaskJoined?.Invoke(collection, key);
        feed.StateChanged += () => ConnectionChanged?.Invoke();
        return feed;
    }
}
