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
}
