/*
 * Holds the direct entry decoder to the slower path through a decoded map. AssertReadsAsMap feeds
 * the same bytes to both paths, Outcome_ sorts each result into record, wrong type or refusal, and
 * the two must agree with each other and with the expected outcome. Where both give a record, the
 * records are compared through their maps. The remaining tests cover the reuse of repeated texts
 * and the warm-up that decodes samples.
 */
using System.Text;
using Plumora.DocDb.Json;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;

namespace Plumora.Tests.Exchange;

/// <summary>
/// An entry read straight into its record must come out as its decoded map converts: the same record, the
/// same null for a wrong type, and the same refusal of bytes no writer makes.
/// </summary>
public class EntryDecoderTests
{
    /// <summary>
    /// A full like entry with its keys in alphabetical order, a timestamp in its $ts form and a
    /// null text, which must still give a record.
    /// </summary>
    private const string Like = "{\"CreatorId\":\"ann\",\"DeviceId\":\"d1\",\"IsPro\":true,\"LikesAmount\":50,\"LikesLeft\":7,\"LikesOnStart\":3," +
        "\"ServerTimeStamp\":{\"$ts\":[1700000000,5]},\"ThumbnailUrl\":null,\"Url\":\"https://vm.tiktok.com/a/\"}";

    /// <summary>
    /// WrongType means valid bytes whose values do not fit the record, seen as a null result;
    /// Refused means bytes the reader rejects with InvalidDataException.
    /// </summary>
    public enum Outcome
    {
        Record,
        WrongType,
        Refused,
    }

    /// <summary>
    /// The rows mark the borders between outcomes. LikesLeft takes -2147483648, the lowest int, but
    /// 2147483648 is one too high and gives a wrong type, as do 7.0 and 7e0 although they equal 7.
    /// Missing and unknown fields still give a record, while a repeated name, a malformed $ts or
    /// $double, or text after the value is refused even where the field is unknown. The 64 nested
    /// arrays sit inside an object, which makes 65 levels.
    /// </summary>
    public static TheoryData<string, Outcome> LikeEntries => new()
    {
        { Like, Outcome.Record },
        // jsonb keeps keys shorter first
        { "{\"Url\":\"u\",\"IsPro\":false,\"DeviceId\":\"d\",\"CreatorId\":\"c\",\"LikesLeft\":1,\"LikesAmount\":2}", Outcome.Record },
        { "{\"\\u0055rl\":\"escaped name\",\"$$Url\":\"a key of its own\",\"Other\":[1,{\"x\":null}],\"LikesLeft\":-2147483648}", Outcome.Record },
        { "{}", Outcome.Record },
        { "{\"ServerTimeStamp\":null,\"Url\":null}", Outcome.Record },
        { "{\"LikesLeft\":\"7\"}", Outcome.WrongType },
        { "{\"LikesLeft\":7.0}", Outcome.WrongType },
        { "{\"LikesLeft\":7e0}", Outcome.WrongType },
        { "{\"LikesLeft\":2147483648}", Outcome.WrongType },
        { "{\"LikesLeft\":1e999}", Outcome.WrongType },
        { "{\"LikesLeft\":9223372036854775808}", Outcome.WrongType },
        { "{\"IsPro\":1}", Outcome.WrongType },
        { "{\"Url\":5}", Outcome.WrongType },
        { "{\"Url\":{\"$ts\":[1,2]}}", Outcome.WrongType },
        { "{\"ServerTimeStamp\":\"soon\"}", Outcome.WrongType },
        { "{\"ServerTimeStamp\":{\"at\":[1,2]}}", Outcome.WrongType },
        { "{\"ServerTimeStamp\":{\"$double\":\"NaN\"}}", Outcome.WrongType },
        { "{\"LikesLeft\":\"x\",\"Url\":\"u\",\"IsPro\":true}", Outcome.WrongType },
        { "5", Outcome.WrongType },
        { "null", Outcome.WrongType },
        { "[{\"Url\":\"u\"}]", Outcome.WrongType },
        { "{\"$ts\":[1,2]}", Outcome.WrongType },
        { "{\"$double\":\"-0\"}", Outcome.WrongType },
        // a wrong type first must not stop the rest of the entry from being checked
        { "{\"LikesLeft\":\"x\",\"ServerTimeStamp\":{\"$ts\":\"soon\"}}", Outcome.Refused },
        { "{\"ServerTimeStamp\":{\"$ts\":[1]}}", Outcome.Refused },
        { "{\"ServerTimeStamp\":{\"$ts\":[1.5,0]}}", Outcome.Refused },
        { "{\"ServerTimeStamp\":{\"$ts\":[1,2],\"x\":1}}", Outcome.Refused },
        { "{\"Url\":\"\\ud800\"}", Outcome.Refused },
        { "{\"$Url\":\"u\"}", Outcome.Refused },
        { "{\"Url\":\"a\",\"Url\":\"b\"}", Outcome.Refused },
        { "{\"Url\":\"a\",\"IsPro\":true,\"Url\":\"b\"}", Outcome.Refused },
        { "{\"Other\":{\"$double\":5}}", Outcome.Refused },
        { "{\"Other\":" + new string('[', 64) + new string(']', 64) + "}", Outcome.Refused },
        { "{\"Url\":\"u\"} 1", Outcome.Refused },
        { "{\"$ts\":[1,2]} {}", Outcome.Refused },
        { "{\"Url\":\"u\"", Outcome.Refused },
        { "", Outcome.Refused },
    };

    [Theory]
    [MemberData(nameof(LikeEntries))]
    public void A_like_entry_reads_as_its_decoded_map_converts(string json, Outcome expected) =>
        AssertReadsAsMap(TaskKinds.Likes, json, expected, like => like.ToMap());

    [Theory]
    [InlineData("{\"CreatorId\":\"bob\",\"FollowersAmount\":20,\"FollowersLeft\":4,\"FollowersOnStart\":9,\"IsPro\":false,\"ServerTimeStamp\":{\"$ts\":[1,0]}}", Outcome.Record)]
    [InlineData("{\"FollowersLeft\":true}", Outcome.WrongType)]
    [InlineData("{\"FollowersLeft\":4,\"FollowersLeft\":5}", Outcome.Refused)]
    public void A_follow_entry_reads_as_its_decoded_map_converts(string json, Outcome expected) =>
        AssertReadsAsMap(TaskKinds.Follows, json, expected, follow => follow.ToMap());

    [Fact]
    public void Names_that_repeat_from_one_entry_to_the_next_are_held_once_and_escaped_or_other_texts_read_as_written()
    {
        // The device text goes into the JSON as it stands, so a caller has to write any JSON
        // escape itself.
        VideoTikTok Read(string device) => (VideoTikTok)TaskKinds.Likes.Decoder.Decode(Encoding.UTF8.GetBytes($"{{\"DeviceId\":\"{device}\"}}"))!;

        // One text an entry: two texts of one entry may take the same slot of the table, and the later wins.
        var (first, second) = (Read("d1"), Read("d1"));
        // Same compares references: the second entry must reuse the string made for the first, not
        // an equal copy.
        Assert.Same(first.DeviceId, second.DeviceId);
        // The C# literal holds a backslash and a quote, which JSON reads as a single quote, so the
        // decoded text is one character shorter than the written one.
        Assert.Equal("d\"1", Read("d\\\"1").DeviceId);
        Assert.Equal("dé", Read("dé").DeviceId);
        Assert.Equal("d2", Read("d2").DeviceId);
    }

    /// <summary>
    /// Checks the outcome against the table as well as against the map path; without the table, a
    /// mistake made by both paths alike would pass.
    /// </summary>
    private static void AssertReadsAsMap<T>(TaskKind<T> kind, string json, Outcome expected, Func<T, Dictionary<string, object?>> toMap) where T : class
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var (outcome, record) = Outcome_(() => kind.Decoder.Decode(bytes) as T);
        // A value that is no map, such as 5 or a bare timestamp, gives null here and so counts as
        // a wrong type without reaching the conversion.
        var (mapOutcome, fromMap) = Outcome_(() => DocumentJsonReader.ReadValue(bytes) is IReadOnlyDictionary<string, object?> map ? Converted(map, kind) : null);

        Assert.Equal(expected, outcome);
        Assert.Equal(mapOutcome, outcome);
        // Reached when both paths gave a record, since the outcomes were found equal just above;
        // neither record can be null here.
        if (outcome == Outcome.Record) Assert.Equal(toMap(fromMap!), toMap(record!));
    }

    /// <summary>
    /// Turns the FormatException of a wrong type into null, the same sign the decoder gives. An
    /// InvalidDataException would pass through to Outcome_.
    /// </summary>
    private static T? Converted<T>(IReadOnlyDictionary<string, object?> map, TaskKind<T> kind) where T : class
    {
        try
        {
            return kind.Read(map);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Catches just the refusal; another exception type escapes and fails the test instead of being
    /// taken for an outcome.
    /// </summary>
    private static (Outcome, T?) Outcome_<T>(Func<T?> read) where T : class
    {
        try
        {
            var record = read();
            return (record == null ? Outcome.WrongType : Outcome.Record, record);
        }
        catch (InvalidDataException)
        {
            return (Outcome.Refused, null);
        }
    }

    /// <summary>
    /// There is no assertion: the test passes if Run returns without throwing.
    /// </summary>
    [Fact]
    public void The_warm_up_at_scene_load_decodes_a_sample_of_each_kind()
    {
        // It runs unobserved on the thread pool: a sample the writer refused made it stop before decoding anything.
        DecodingWarmUp.Run();
    }
}
