using System.Text;
using Plumora.DocDb.Feed;
using Plumora.Server;

namespace Plumora.Tests.Server;

/// <summary>Which of the listener's reads a phone's stream is handed at all: those with a row it is shown, and no other.</summary>
public sealed class PhoneViewTests
{
    private static readonly OrderBookAudience Book = LoadedBook();

    /// <summary>A read of the order book: its rows as "field:left@version" of one document whose entries are "mine" or "theirs".</summary>
    public static TheoryData<string, bool> BookReads => new()
    {
        // Another phone's order lowered and left open: not for this phone.
        { "theirs:4@12", false },
        // Its own order lowered, another's ended, a new order: for it.
        { "mine:4@12", true },
        { "theirs:0@12", true },
        { "new:5@12", true },
        { "theirs:4@12 mine:3@13", true },
    };

    [Theory]
    [MemberData(nameof(BookReads))]
    public void A_phone_is_handed_a_read_of_the_book_only_when_it_is_shown_a_row_of_it(string rows, bool handed)
    {
        var view = new PhoneView("me", remembersDocuments: false);
        var read = Book.Sort(BookRows(rows), after: null);

        Assert.Equal(handed, view.Takes(read));
        Assert.Equal(handed, view.Shown(read).Count > 0);
    }

    [Fact]
    public void An_account_made_in_one_read_and_changed_in_the_next_reaches_its_phone_before_its_stream_read_the_first()
    {
        var accounts = new OwnDocumentsAudience("DeviceId", remembers: true);
        var made = accounts.Sort([Field("mine", "DeviceId", "\"me\"", 20), Field("mine", "stars", "5", 20), Field("theirs", "DeviceId", "\"other\"", 20)], after: null);
        var changed = accounts.Sort([Field("mine", "stars", "8", 21)], after: null);
        var ofAnother = accounts.Sort([Field("theirs", "stars", "8", 22)], after: null);
        var view = new PhoneView("me", remembersDocuments: true);

        Assert.True(view.Takes(made));
        Assert.True(view.Takes(changed));
        Assert.False(view.Takes(ofAnother));
        Assert.Equal(["stars"], view.Shown(changed).Select(row => row.Name));
        Assert.Empty(view.Shown(ofAnother));
    }

    private static OrderBookAudience LoadedBook()
    {
        var audience = new OrderBookAudience("left");
        audience.Learn([Entry("mine", "me", 5, 10), Entry("theirs", "other", 5, 10)], floor: 10);
        return audience;
    }

    private static List<FeedRow> BookRows(string rows) => rows.Split(' ').Select(row =>
    {
        var (key, rest) = (row.Split(':')[0], row.Split(':')[1].Split('@'));
        var orderer = key == "mine" ? "me" : "other";
        return Entry(key, orderer, long.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture));
    }).ToList();

    private static FeedRow Entry(string key, string orderer, long left, long version) =>
        Field("book", key, $$"""{"DeviceId":"{{orderer}}","left":{{left}}}""", version);

    private static FeedRow Field(string document, string name, string json, long version) =>
        new(FeedRowKind.Field, document, name, Encoding.UTF8.GetBytes(json), version);
}
