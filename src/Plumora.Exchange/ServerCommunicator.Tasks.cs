using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Exchange;

public sealed partial class ServerCommunicator
{
    public Task LoadAvailableTasks() => LoadAvailableTasks(StartAction());

    /// <param name="bound">What is left of the sign-in this load is a step of.</param>
    public async Task LoadAvailableTasks(ActionBound bound)
    {
        // The followers collection is read and converted while the likes pool fills; that pool still comes first.
        var follows = bound.Within(_followsFeed.Read(), "Reading the followers orders");
        try
        {
            await _likesFeed.Load(bound.Within(_likesFeed.Read(), "Reading the likes orders"));
        }
        catch
        {
            _ = follows.ContinueWith(read => _ = read.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw;
        }
        await _followsFeed.Load(follows);
    }

    /// <summary>
    /// The documents the pools are built from at their next load, read now if they are not yet: the pruning
    /// pass judges the same reads.
    /// </summary>
    internal (Task<IReadOnlyList<TaskDocument>> Likes, Task<IReadOnlyList<TaskDocument>> Follows) TaskDocumentsForPools() =>
        (_likesFeed.FirstDelivery(), _followsFeed.FirstDelivery());

    public TaskToDo? GetTask()
    {
        var r = _random.Next(0, 100);
        if (r < 50 && _likesTasks.Count > 0) return _likesTasks.Choose(_random);
        if (_followTasks.Count == 0) return _likesTasks.Count > 0 ? _likesTasks.Choose(_random) : null;
        return _followTasks.Choose(_random);
    }
}
