using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Server;

/// <summary>The row of the access rules about completed-tasks documents: one per name, for good.</summary>
internal static class DoneListRules
{
    public static StoreQuery DocumentsOf(string userName) => new(StoreLayout.UsersTasks, nameof(UserActionsData.UserName), userName);

    public static bool Holds(CommitReview review, CompletedTasksChange change)
    {
        if (change.After == null || change.After.DeviceId != review.Device || string.IsNullOrEmpty(change.After.UserName)) return false;
        if (change.Before == null)
        {
            // A reinstalled phone signing in under its old name finds the name's document and goes on with it.
            return change.After.Followed.Count == 0 && change.After.Liked.Count == 0
                && review.Context.Looked(OnceKeys.DoneList(change.After.UserName)) == null
                && review.Context.Found(DocumentsOf(change.After.UserName)).Count == 0
                && review.CompletedTasks.Count(other => other.Before == null && other.After?.UserName == change.After.UserName) == 1;
        }
        return change.After.UserName == change.Before.UserName
            && !change.Before.Followed.Except(change.After.Followed).Any() && !change.Before.Liked.Except(change.After.Liked).Any();
    }
}
