using Plumora.Records;
using Plumora.Shell;

namespace Plumora.Store;

/// <summary>The app's only client of the document database.</summary>
public sealed partial class ServerCommunicator
{
    private AppComponents _appComponents = null!;

    public void Init(AppComponents appComponents) => _appComponents = appComponents;

    public Task AddOrLoadUser() => Task.CompletedTask;

    public Task LoadUserCompletedTasks() => Task.CompletedTask;

    public Task LoadAvailableTasks() => Task.CompletedTask;

    public TaskToDo? GetTask() => null;

    public void NewReferralShowed()
    {
    }

    public Task LikeTaskFinish(bool success) => Task.CompletedTask;

    public Task FollowTaskFinish(bool success) => Task.CompletedTask;

    public Task RewardHasBeenLooked(int starsAmount) => Task.CompletedTask;

    public Task UseReferralCode(string refCode) => Task.CompletedTask;

    public Task BoughtStars(int starsAmount) => Task.CompletedTask;

    public Task InstaFollowed() => Task.CompletedTask;

    public Task<bool> AddLikeTask() => Task.FromResult(false);

    public Task<bool> AddFollowers(int amount) => Task.FromResult(false);
}
