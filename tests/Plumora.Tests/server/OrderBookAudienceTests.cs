using System.Text;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Values;
using Plumora.Server;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>How the order book's rows are sorted between every phone and the orderer, on the listener's reads and a phone's catch-up.</summary>
public sealed class OrderBookAudienceTests
{
    private const string Open = "100";
    private const string Other = "200";

    /// <summary>Rows of one read, the position they are sorted for (null: the listener's own), and which rows reach every phone.</summary>
    public static TheoryData<string, long?, string> Cases => new()
    {
        // The count of an order the phone has, still open: its orderer's alone; live, and caught up from a floor above its join.
        { "F100@12:4", null, "" },
        { "F100@12:4", 10, "" },
        // Ending it, a new order, "tmp", and a floor below the join: every phone.
        { "F100@12:0", null, "F100@12:0" },
        { "F300@12:5", null, "F300@12:5" },
        { "Ftmp@12:0", null, "Ftmp@12:0" },
        { "F100@12:4", 2, "F100@12:4" },
        // An order that left and joined again under its key (placed at a moment already used), however far apart.
        { "D100@11 F100@12:5", null, "D100@11 F100@12:5" },
        { "D100@11 F100@12:5", 10, "D100@11 F100@12:5" },
        // The document written whole, and a floor beyond what the listener has read (another process sent it).
        { "W@12 F100@12:4", null, "W@12 F100@12:4" },
        { "F100@30:4", 20, "F100@30:4" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_count_change_of_an_order_a_phone_has_reaches_its_orderer_and_every_join_and_leave_every_phone(string rows, long? after, string toEveryone)
    {
        var audience = new OrderBookAudience("FollowersLeft");
        audience.Loaded([Book((Open, 5), (Other, 5))], floor: 10);

        var sorted = audience.Sort(Rows(rows), after);

        Assert.Equal(toEveryone, string.Join(' ', sorted.Everyone.Select(Text)));
        Assert.Equal(Rows(rows).Count - sorted.Everyone.Count, sorted.ByOwner.GetValueOrDefault("orderer")?.Count ?? 0);
    }

    [Fact]
    public void What_the_listener_read_is_known_to_the_catch_ups_after_it()
    {
        var audience = new OrderBookAudience("FollowersLeft");
        audience.Loaded([Book((Open, 5))], floor: 10);
        audience.Learn(Rows("F300@12:5 D100@13"), floor: 13);

        Assert.Equal("", string.Join(' ', audience.Sort(Rows("F300@14:4"), after: 13).Everyone.Select(Text)));
        Assert.Equal("F300@14:4", string.Join(' ', audience.Sort(Rows("F300@14:4"), after: 11).Everyone.Select(Text)));
        Assert.Equal("F100@14:5", string.Join(' ', audience.Sort(Rows("F100@14:5"), after: 13).Everyone.Select(Text)));
    }

    private static DocumentSnapshot Book(params (string Key, long Left)[] entries)
    {
        var keys = entries.Select(entry => entry.Key).Append("tmp").Order(StringComparer.Ordinal).ToArray();
        var values = keys.Select(key => (object?)Entry(entries.FirstOrDefault(entry => entry.Key == key).Left)).ToArray();
        return new DocumentSnapshot(OrderBook.Document("book"), new FieldMap(keys, values, plain: true), 1);
    }

    private static readonly CollectionReference OrderBook = TestStores.New().Collection("followTasks");

    private static Dictionary<string, object?> Entry(long left) => new() { ["DeviceId"] = "orderer", ["FollowersLeft"] = left };

    /// <summary>"F100@12:4": the field 100 at version 12 with 4 left; "D100@11": its deletion; "W@12": the document written whole.</summary>
    private static List<FeedRow> Rows(string rows) => rows.Split(' ').Select(row =>
    {
        var (what, rest) = (row[0], row[1..].Split('@'));
        var version = long.Parse(rest[1].Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
        return what switch
        {
            'F' => new FeedRow(FeedRowKind.Field, "book", rest[0], Encoding.UTF8.GetBytes($$"""{"DeviceId":"orderer","FollowersLeft":{{rest[1].Split(':')[1]}}}"""), version),
            'D' => new FeedRow(FeedRowKind.FieldDeleted, "book", rest[0], null, version),
            _ => new FeedRow(FeedRowKind.Document, "book", null, null, version),
        };
    }).ToList();

    private static string Text(FeedRow row) => row.Kind switch
    {
        FeedRowKind.Field => $"F{row.Name}@{row.Version}:{Encoding.UTF8.GetString(row.Value!).Split(':')[^1].TrimEnd('}')}",
        FeedRowKind.FieldDeleted => $"D{row.Name}@{row.Version}",
        _ => $"W@{row.Version}",
    };
}
