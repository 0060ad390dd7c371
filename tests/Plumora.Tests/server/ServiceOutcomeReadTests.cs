/*
 * Checks who can read an order's outcome through the service, and how the orderer is found. In
 * both tests alice orders one follower and bob is a second phone. First bob's follow ends the
 * order through the service, which stores the outcome with alice's device id; then the order is
 * removed and its outcome written directly in the backend, without a device id. Each test reads
 * the same document as both phones and expects data for alice and an empty document for bob.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plumora.DocDb.Values;
using Plumora.Exchange.Orders;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>Through the service a phone reads the outcomes of its own orders, and no other phone's.</summary>
public sealed class ServiceOutcomeReadTests
{
    [SkippableTheory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task An_outcome_is_stored_with_its_orderer_shown_in_its_orders_and_to_no_other_phone(string backend)
    {
        await using var service = await ServicePhones.StartAsync(TestStores.NewUrl(backend));
        var alice = service.Phone("alice");
        alice.BuyStars(100);
        // An order for a single follower, so bob's one confirmed follow completes it and brings
        // about the outcome.
        Assert.True(alice.Await(() => alice.Server.AddFollowers(1)));
        var bob = service.Phone("bob");
        // Taking the task comes first, since FollowTaskFinish names no task itself.
        Assert.Equal("alice", bob.Run(bob.Server.GetTask)!.CreatorId);
        bob.Await(() => bob.Server.FollowTaskFinish(true));

        var stored = Assert.Single(service.Backend.Documents(StoreLayout.OrderOutcomes));
        var (key, outcome) = Assert.Single(stored.Data);
        Assert.Equal(alice.User.DeviceId, ((IReadOnlyDictionary<string, object?>)outcome!)[OrdererField]);
        Assert.Equal(OrderOutcome.Delivered, OrderOutcome.FromEntryMap(StoreLayout.FollowTasks, "", key, (IReadOnlyDictionary<string, object?>)outcome).Outcome);
        Assert.Equal([key], (await alice.App.Database.Collection(StoreLayout.OrderOutcomes).Document(stored.Id).GetAsync()).Data.Keys);
        // The read succeeds but carries no fields: bob is shown an empty document, not an error,
        // and no warning is logged.
        Assert.Empty((await bob.App.Database.Collection(StoreLayout.OrderOutcomes).Document(stored.Id).GetAsync()).Data);
        Assert.Empty(service.Warnings());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public async Task An_outcome_a_copy_straight_on_the_database_stored_is_shown_to_the_phone_whose_order_names_it(string backend)
    {
        await using var service = await ServicePhones.StartAsync(TestStores.NewUrl(backend));
        var alice = service.Phone("alice");
        alice.BuyStars(100);
        Assert.True(alice.Await(() => alice.Server.AddFollowers(1)));
        var bob = service.Phone("bob");
        var taskDocument = Assert.Single(service.Backend.Documents(StoreLayout.FollowTasks));
        // The document holds the order beside the Tmp field, so leaving Tmp out yields the order's
        // key; Single fails if another order is there.
        var key = taskDocument.Data.Keys.Single(field => field != StoreLayout.Tmp);
        // Ended by a trusted copy on the database itself, which stores the outcome as the app does.
        await taskDocument.Reference.UpdateAsync(new Dictionary<string, object?> { [key] = FieldValue.Delete });
        var outcomes = service.Backend.Collection(StoreLayout.OrderOutcomes).Document(OrderOutcome.DocumentIdOf(StoreLayout.FollowTasks, taskDocument.Id));
        // OrderOutcome.Of is given no device, so alice can be matched only through her own order,
        // which names this document and key.
        await outcomes.SetAsync(new Dictionary<string, object?> { [key] = OrderOutcome.Of(OrderOutcome.Ended, StoreLayout.FollowTasks, taskDocument.Id, key, 1).ToEntryMap() });

        Assert.Equal(OrderState.Ended, Assert.Single(await OrdersOfAsync(alice)).State);
        Assert.Empty((await bob.App.Database.Collection(StoreLayout.OrderOutcomes).Document(outcomes.Id).GetAsync()).Data);
        Assert.Empty(service.Warnings());
    }

    private const string OrdererField = "DeviceId";

    /// <summary>"My orders" of the phone, read afresh through its store.</summary>
    private static async Task<IReadOnlyList<MyOrder>> OrdersOfAsync(Phone phone)
    {
        // A new book has nothing remembered, so its state must come from this refresh through the
        // phone's database.
        var book = new OrdersBook(phone.App.Database, phone.User.DeviceId!, TimeProvider.System, NullLogger.Instance);
        await book.RefreshAsync();
        return book.Orders;
    }
}
