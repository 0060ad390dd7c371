using Plumora.DocDb.Feed;
using Plumora.DocDb.Wire;

namespace Plumora.Tests.DocDb;

/// <summary>
/// A phone's catch-up read and the frames of a shared listener overlap: a row may come again, or older than one
/// already taken. Each case: the frames in the order they arrive, and the versions the phone takes from the last.
/// </summary>
public sealed class FeedPositionTests
{
    private static readonly Dictionary<string, (FeedFrame[] Frames, long[] LastTaken)> Cases = new()
    {
        ["a field rewritten in the catch-up is not taken back by an older frame, nor repeated"] = (
            [Frame(null, Field("a", "x", 10)), Frame(null, Field("a", "x", 8)), Frame(12, Field("a", "x", 10))],
            []),
        ["a document deleted in the catch-up keeps older field rows out"] = (
            [Frame(null, Row(FeedRowKind.DocumentDeleted, "a", null, 12)), Frame(null, Field("a", "x", 9), Field("b", "x", 9))],
            [9]),
        ["rows at or below the floor were all sent before"] = (
            [Frame(20), Frame(null, Field("a", "x", 20), Field("a", "y", 21))],
            [21]),
        ["a commit that drew its version first and comes last is still taken"] = (
            [Frame(null, Field("a", "x", 10)), Frame(null, Field("a", "y", 7))],
            [7]),
        ["a document written whole after a field of it is taken whole"] = (
            [Frame(null, Field("a", "x", 5)), Frame(null, Row(FeedRowKind.Document, "a", null, 6), Field("a", "x", 6), Field("a", "y", 6))],
            [6, 6, 6]),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_phone_takes_each_row_once_and_never_an_older_one(string @case)
    {
        var (frames, lastTaken) = Cases[@case];
        var position = new FeedPosition();
        var taken = new List<FeedRow>();
        foreach (var frame in frames)
        {
            taken = position.Accept(frame);
        }
        Assert.True(lastTaken.SequenceEqual(taken.Select(row => row.Version)), @case);
    }

    [Fact]
    public void What_the_floor_passes_is_forgotten_and_later_rows_are_taken_again()
    {
        var position = new FeedPosition();
        position.Accept(Frame(null, Field("a", "x", 10)));
        position.Accept(Frame(15));

        Assert.Equal(15, position.Floor);
        Assert.Single(position.Accept(Frame(null, Field("a", "x", 16))));
    }

    private static FeedFrame Frame(long? floor, params FeedRow[] rows) => new([.. rows], floor, CaughtUp: false);

    private static FeedRow Field(string id, string name, long version) => Row(FeedRowKind.Field, id, name, version);

    private static FeedRow Row(FeedRowKind kind, string id, string? name, long version) => new(kind, id, name, kind == FeedRowKind.Field ? "1"u8.ToArray() : null, version);
}
