using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Exchange;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Tests.Support;
using static Plumora.Tests.Support.Orders;

namespace Plumora.Tests.Exchange;

/// <summary>
/// Which task document a new order goes to, while the phone follows the book and when it does not: always the
/// one a full read would give, the first in listing order with room, else a new one.
/// </summary>
public class TaskDocumentChoiceTests
{
    private const string Follows = StoreLayout.FollowTasks;

    /// <summary>A followers task document of "tmp" and entries up to <paramref name="fields"/> fields, under the id given.</summary>
    private static DocumentReference Document(IDocumentDatabase database, string id, int fields, Func<int, object?>? entry = null)
    {
        var data = new Dictionary<string, object?> { [StoreLayout.Tmp] = new FollowTask().ToMap() };
        for (var i = 1; i < fields; i++) data[KeyAt(i)] = entry?.Invoke(i) ?? Follow("seed" + i).ToMap();
        var document = database.Collection(Follows).Document(id);
        document.SetAsync(data).GetAwaiter().GetResult();
        return document;
    }

    private static string? FullReadChoice(IDocumentDatabase database) =>
        database.Documents(Follows).FirstOrDefault(document => document.Data.Count < ServerCommunicator.MAX_DOCUMENT_SIZE)?.Id;

    private static Dictionary<string, int> Sizes(IDocumentDatabase database) =>
        database.Documents(Follows).ToDictionary(document => document.Id, document => document.Data.Count);

    /// <summary>Places a followers order and gives the document it went to.</summary>
    private static string Order(Phone phone, IDocumentDatabase database)
    {
        var before = Sizes(database);
        Assert.True(phone.Await(() => phone.Server.AddFollowers(10)));
        return Assert.Single(Sizes(database), size => !before.TryGetValue(size.Key, out var was) || was != size.Value).Key;
    }

    /// <summary>Changes the document through another connection, as another phone would, and runs the phone until its feed has it.</summary>
    private static void ByAnotherPhone(Phone phone, string url, string documentId, Func<DocumentReference, Task> change)
    {
        var seen = false;
        void Seen(string collection, IReadOnlyList<FeedChange> changes) => seen |= changes.Any(delivered => delivered.Id == documentId);
        phone.App.Loop.Invoke(() => phone.Server.TaskDocumentsChanged += Seen);
        var other = TestStores.Open(url);
        change(other.Collection(Follows).Document(documentId)).GetAwaiter().GetResult();
        other.Close();
        phone.App.RunUntil(() => seen);
        phone.App.Loop.Invoke(() => phone.Server.TaskDocumentsChanged -= Seen);
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void Orders_pass_over_full_documents_counting_every_field_and_take_the_first_with_room_in_listing_order(string backend)
    {
        var database = TestStores.New(backend);
        // Full with entries no pool offers: the user's own orders and exhausted ones.
        Document(database, "A-full", 500, i => i switch
        {
            < 100 => Follow("bob").ToMap(),
            < 200 => Follow("done" + i, left: 0).ToMap(),
            _ => null,
        });
        // Ordinal order puts "B" before "a".
        Document(database, "a-room", 2);
        Document(database, "B-room", 498);
        var bob = new Phone(database, "bob", stars: 1000);

        foreach (var expected in new[] { "B-room", "B-room", "a-room" })
        {
            Assert.Equal(expected, FullReadChoice(database));
            Assert.Equal(expected, Order(bob, database));
        }
        Assert.Equal(500, Sizes(database)["B-room"]);
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void When_every_document_is_full_an_order_makes_a_new_one_and_the_next_order_goes_there_too(string backend)
    {
        var database = TestStores.New(backend);
        Document(database, "full", 500);
        var bob = new Phone(database, "bob", stars: 1000);

        var made = Order(bob, database);
        Assert.NotEqual("full", made);
        Assert.Equal(made, Order(bob, database));
        Assert.Equal(new Dictionary<string, int> { ["full"] = 500, [made] = 3 }, Sizes(database));
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void A_document_another_phone_fills_frees_or_deletes_is_chosen_as_that_leaves_it_once_the_feed_has_it(string backend)
    {
        var url = TestStores.NewUrl(backend);
        var database = TestStores.Open(url);
        // Listed before any document the app makes.
        const string Room = "0-room";
        Document(database, Room, 499);
        var bob = new Phone(database, "bob", stars: 1000);

        ByAnotherPhone(bob, url, Room, room => room.UpdateAsync(new Dictionary<string, object?> { [KeyAt(600)] = Follow("carol").ToMap() }));
        var made = Order(bob, database);
        Assert.NotEqual(Room, made);

        ByAnotherPhone(bob, url, Room, room => room.UpdateAsync(new Dictionary<string, object?> { [KeyAt(1)] = FieldValue.Delete }));
        Assert.Equal(Room, FullReadChoice(database));
        Assert.Equal(Room, Order(bob, database));
        Assert.Equal(new Dictionary<string, int> { [Room] = 500, [made] = 2 }, Sizes(database));

        // A document with room that is gone is not chosen: the order would be declined.
        ByAnotherPhone(bob, url, made, document => document.DeleteAsync());
        var next = Order(bob, database);
        Assert.Equal(new Dictionary<string, int> { [Room] = 500, [next] = 2 }, Sizes(database));
    }

    [Theory]
    [MemberData(nameof(TestStores.Backends), MemberType = typeof(TestStores))]
    public void A_phone_that_follows_nothing_reads_the_book_and_sees_a_document_filled_just_before(string backend)
    {
        var database = TestStores.New(backend);
        var room = Document(database, "room", 499);
        var bob = new Phone(database, "bob", stars: 1000);
        bob.App.Loop.Invoke(bob.Server.StopFollowing);

        room.UpdateAsync(new Dictionary<string, object?> { [KeyAt(600)] = Follow("carol").ToMap() }).GetAwaiter().GetResult();

        Assert.NotEqual("room", Order(bob, database));
    }
}
