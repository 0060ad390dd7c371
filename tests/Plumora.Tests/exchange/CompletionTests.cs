/*
 * Follows a drawn task to its end: confirmed, skipped, or confirmed when the store has changed or
 * closed in the meantime. A test seeds task documents, draws with GetTask and then calls
 * LikeTaskFinish or FollowTaskFinish. These take only a yes or no, so they act on the task drawn
 * before, and the draw must come first. The results are read in three places: the phone's own
 * records, the stored user with its completed tasks, and the count left in the task entry.
 */
using Plumora.DocDb.Api;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

public class CompletionTests
{
    private readonly IDocumentDatabase _database = TestStores.New();

    /// <summary>
    /// Reads the document afresh at each call, so it shows the entry as stored now. The key must be
    /// present and hold a map, or the lookup or the cast throws.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Entry(DocumentReference document, string key) =>
        (IReadOnlyDictionary<string, object?>)document.Fields()[key]!;

    [Fact]
    public void A_confirmed_like_credits_one_star_records_the_link_and_lowers_the_stored_count_by_one()
    {
        var document = AddDocument(_database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "bob", left: 5).ToMap()));
        var maria = new Phone(_database, "maria");
        var task = maria.Run(maria.Server.GetTask)!;
        maria.Await(() => maria.Server.LikeTaskFinish(true));

        Assert.Equal(1, maria.User.StarsAmount);
        Assert.Equal(new[] { task.Url }, maria.Data.UserActionsData!.LikedAlready);
        // Whole numbers come back from the store as long, hence 4L: 5 likes were left and one was
        // delivered.
        Assert.Equal(4L, Entry(document, KeyAt(1))["LikesLeft"]);
        Assert.Equal(1, maria.StoredUser().StarsAmount);
        var stored = maria.Run(() => UserActionsData.FromMap(_database.Where(StoreLayout.UsersTasks, "UserName", "maria").Single().Data));
        Assert.Equal(maria.Data.UserActionsData.LikedAlready, stored.LikedAlready);
        // The only like in the store is now in LikedAlready, so nothing remains to offer.
        Assert.Null(maria.Run(maria.Server.GetTask));
    }

    [Fact]
    public void A_confirmed_follow_credits_two_stars_and_the_last_delivery_deletes_only_its_entry()
    {
        var document = AddDocument(_database, StoreLayout.FollowTasks,
            (KeyAt(1), Follow("bob", left: 1).ToMap()),
            (KeyAt(2), Follow("carol", left: 7).ToMap()));
        var maria = new Phone(_database, "maria");
        // A fixed seed makes the draws repeat from run to run.
        maria.Server._random = new Random(1);
        string? creator = null;
        // The finish call credits the last drawn task, so drawing goes on until that is bob's, the
        // one entry with a single follower left.
        while (creator != "bob")
        {
            creator = maria.Run(maria.Server.GetTask)!.CreatorId;
        }
        maria.Await(() => maria.Server.FollowTaskFinish(true));

        Assert.Equal(2, maria.User.StarsAmount);
        Assert.Equal(new[] { "bob" }, maria.Data.UserActionsData!.FollowedAlready);
        var fields = document.Fields();
        Assert.False(fields.ContainsKey(KeyAt(1)));
        Assert.Equal(7L, Entry(document, KeyAt(2))["FollowersLeft"]);
        // The document itself and its Tmp field must outlive the removed entry; only bob's key
        // goes.
        Assert.True(fields.ContainsKey(StoreLayout.Tmp));
    }

    [Fact]
    public void A_skip_takes_the_task_out_of_the_pool_at_once_and_writes_nothing()
    {
        var document = AddDocument(_database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "bob").ToMap()));
        var maria = new Phone(_database, "maria");
        maria.Run(maria.Server.GetTask);
        // Run hands back the task without waiting for it, so the next check proves that a skip is
        // complete on return and leaves no store work pending.
        var skip = maria.Run(() => maria.Server.LikeTaskFinish(false));
        Assert.True(skip.IsCompletedSuccessfully);
        Assert.Null(maria.Run(maria.Server.GetTask));
        Assert.Equal(0, maria.User.StarsAmount);
        Assert.Equal(10L, Entry(document, KeyAt(1))["LikesLeft"]);
        Assert.Empty(maria.Data.UserActionsData!.LikedAlready!);
    }

    [Fact]
    public void A_credit_for_an_entry_that_has_vanished_changes_only_the_local_records()
    {
        var document = AddDocument(_database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "bob").ToMap()));
        var maria = new Phone(_database, "maria");
        maria.Run(maria.Server.GetTask);
        // The entry disappears between the draw and the confirmation, as when its order ends while
        // the card is shown.
        document.DeleteAsync().GetAwaiter().GetResult();
        maria.Await(() => maria.Server.LikeTaskFinish(true));
        Assert.Equal(1, maria.User.StarsAmount);
        Assert.Equal(0, maria.StoredUser().StarsAmount);

        // The star that stayed local is not lost: the next purchase writes it too, so the stored
        // balance goes from 0 to 1 + 100 = 101.
        maria.Await(() => maria.Server.BoughtStars(100));
        Assert.Equal(101, maria.StoredUser().StarsAmount);
    }

    [Fact]
    public void A_credit_after_the_completed_tasks_document_was_removed_elsewhere_writes_it_anew_whole()
    {
        AddDocument(_database, StoreLayout.LikeTasks,
            (KeyAt(1), Like("https://vm.tiktok.com/a/", "bob").ToMap()),
            (KeyAt(2), Like("https://vm.tiktok.com/b/", "bob").ToMap()));
        var maria = new Phone(_database, "maria");
        // This is a function and not a value because the document is deleted and written again
        // during the test. Single also fails if a second document for maria appears.
        UserActionsData Stored() => maria.Run(() => UserActionsData.FromMap(_database.Where(StoreLayout.UsersTasks, "UserName", "maria").Single().Data));
        maria.Run(maria.Server.GetTask);
        maria.Await(() => maria.Server.LikeTaskFinish(true));
        _database.Where(StoreLayout.UsersTasks, "UserName", "maria").Single().Reference.DeleteAsync().GetAwaiter().GetResult();

        maria.Run(maria.Server.GetTask);
        maria.Await(() => maria.Server.LikeTaskFinish(true));
        Assert.Equal(2, maria.StoredUser().StarsAmount);
        Assert.Equal(maria.Data.UserActionsData!.LikedAlready, Stored().LikedAlready);
        // Both links must be there, including the one credited before the deletion; writing just
        // the newest would leave 1.
        Assert.Equal(2, Stored().LikedAlready!.Count);
    }

    [Fact]
    public void A_store_error_during_a_credit_keeps_the_task_in_the_pool_and_takes_the_local_credit_back()
    {
        AddDocument(_database, StoreLayout.LikeTasks, (KeyAt(1), Like("https://vm.tiktok.com/a/", "bob").ToMap()));
        var maria = new Phone(_database, "maria");
        maria.Run(maria.Server.GetTask);
        // With the store closed the credit cannot be written, so the confirmation has to fail and
        // undo its local part.
        _database.Close();
        Assert.ThrowsAny<Exception>(() => maria.Await(() => maria.Server.LikeTaskFinish(true)));
        // The same like is offered again, so the user can still earn its star later.
        Assert.NotNull(maria.Run(maria.Server.GetTask));
        Assert.Equal(0, maria.User.StarsAmount);
        Assert.Empty(maria.Data.UserActionsData!.LikedAlready!);
    }
}
