/*
 * Checks that an open earn screen follows live changes to the order store without pulling a card
 * away from its user. Another phone's order fills the empty screen; then a second order is added
 * and the first deleted directly in the stored document. The card keeps the deleted order until
 * the app regains focus, and then shows the remaining one.
 */
using Plumora.DocDb.Values;
using Plumora.Exchange;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using Plumora.Views;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Screens.Earn;

/// <summary>The earn screen of a phone that stays open while other phones place orders and deliver them.</summary>
public class LiveTasksTests
{
    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void The_empty_screen_shows_an_order_placed_on_another_phone_and_a_card_whose_order_left_moves_on_at_the_next_return(string backend)
    {
        var database = TestStores.New(backend);
        var earn = new TasksApp(database);
        Assert.True(earn.App.IsShown(ElementNames.EarnNoTasks));

        var maria = new Phone(database, "maria", stars: 1000);
        Assert.True(maria.Await(() => maria.Server.AddFollowers(10)));
        earn.App.RunUntil(() => earn.App.IsShown(ElementNames.TaskCard));
        earn.App.Frames(30);
        Assert.Equal("@maria", earn.Creator);
        Assert.False(earn.App.IsShown(ElementNames.EarnNoTasks));

        var document = database.Documents(StoreLayout.FollowTasks).Single();
        // Looked up before zed's entry is added, because Single would throw with two order entries
        // besides the Tmp one.
        var mariasEntry = document.Data.Keys.Single(key => key is not StoreLayout.Tmp);
        document.Reference.UpdateAsync(new Dictionary<string, object?> { [KeyAt(1)] = Follow("zed").ToMap() }).GetAwaiter().GetResult();
        document.Reference.UpdateAsync(new Dictionary<string, object?> { [mariasEntry] = FieldValue.Delete }).GetAwaiter().GetResult();
        // Waits until the deletion has reached the app, so the next assertion proves the card
        // stayed despite it.
        earn.App.RunUntil(() => !earn.App.Find<ServerCommunicator>().IsHandedOutOpen(TaskType.Follow));
        Assert.Equal("@maria", earn.Creator);

        // The action was not tapped, so this return changes the card but credits nothing.
        earn.ComeBack();
        earn.App.Frames(30);
        Assert.Equal("@zed", earn.Creator);
        Assert.Equal("0", earn.Stars);
    }
}
