/*
 * Compares two ways of reading a stored entry: decoding the JSON to a map and building the record
 * from it, and building the record straight from the bytes. Outcome takes the first way and
 * Straight the second; both turn the result into text, a record's fields or a word for the
 * failure, and the tests compare the texts. The rows name no expected result, so they demand that
 * the two ways agree, not what they agree on.
 */
using System.Text;
using Plumora.Platform.DocDb;
using Plumora.Records;

namespace Plumora.Tests.Records;

/// <summary>An entry read straight from its stored JSON is the record the decoded map gives, and fails where that fails.</summary>
public class StoredJsonEntryTests
{
    /// <summary>
    /// Put into the rows as {{Stamp}}; in strings that start with $$, single braces stay plain
    /// JSON.
    /// </summary>
    private const string Stamp = """{"$ts":[1767268800,500]}""";

    private static string Outcome<T>(string json, Func<IReadOnlyDictionary<string, object?>, T> fromMap, Func<T, Dictionary<string, object?>> toMap)
    {
        try
        {
            return DocumentJsonReader.ReadValue(Encoding.UTF8.GetBytes(json)) is IReadOnlyDictionary<string, object?> map
                ? Shown(toMap(fromMap(map)))
                : "no map";
        }
        catch (FormatException)
        {
            // Covers a failure in either step, decoding the JSON or building the record.
            return "mismatch";
        }
    }

    private static string Straight<T>(string json, StoredEntryReaderFor<T> read, Func<T, Dictionary<string, object?>> toMap)
    {
        try
        {
            return Shown(toMap(read(Encoding.UTF8.GetBytes(json))));
        }
        catch (FormatException)
        {
            // The direct reader fails alike for a list and for a wrong field, so the text's first
            // character decides which of Outcome's two words applies.
            return json.StartsWith('[') ? "no map" : "mismatch";
        }
    }

    private delegate T StoredEntryReaderFor<out T>(ReadOnlySpan<byte> json);

    /// <summary>
    /// Goes through ToMap so that records are compared field by field, including which fields are
    /// written and in what order.
    /// </summary>
    private static string Shown(Dictionary<string, object?> map) => string.Join(", ", map.Select(p => $"{p.Key}={ValueText.Of(p.Value)}"));

    [Theory]
    [InlineData($$"""{"CreatorId":"bob","DeviceId":"d1","IsPro":true,"LikesAmount":10,"LikesLeft":4,"LikesOnStart":2,"ServerTimeStamp":{{Stamp}},"ThumbnailUrl":"t","Url":"https://vm.tiktok.com/a/"}""")]
    [InlineData("""{"Url":"https://vm.tiktok.com/a/"}""")]
    [InlineData("""{}""")]
    [InlineData("""{"Url":null,"CreatorId":null,"ServerTimeStamp":null}""")]
    [InlineData("""{"\u0055rl":"https://vm.tiktok.com/\u00e9/","Extra":{"deep":[1,{"x":2}]},"More":[1,2],"LikesLeft":-3}""")]
    [InlineData("""{"LikesLeft":2147483647,"LikesAmount":-2147483648}""")]
    [InlineData("""{"LikesLeft":2147483648}""")]
    [InlineData("""{"LikesLeft":1.0}""")]
    [InlineData("""{"LikesLeft":1e2}""")]
    [InlineData("""{"LikesLeft":"5"}""")]
    [InlineData("""{"IsPro":1}""")]
    [InlineData("""{"Url":5}""")]
    [InlineData("""{"Url":{"a":1}}""")]
    [InlineData("""{"ServerTimeStamp":{"$double":"NaN"}}""")]
    [InlineData("""{"ServerTimeStamp":{}}""")]
    [InlineData("""{"ServerTimeStamp":"2026-01-01"}""")]
    [InlineData("""{"ServerTimeStamp":[1,2]}""")]
    [InlineData("""[{"Url":"https://vm.tiktok.com/a/"}]""")]
    public void A_likes_entry_reads_as_its_decoded_map_does(string json) =>
        Assert.Equal(Outcome(json, VideoTikTok.FromMap, like => like.ToMap()), Straight(json, VideoTikTok.FromStoredJson, like => like.ToMap()));

    /// <summary>
    /// Url belongs to the other kind of entry, so here it is an unknown field that both ways have
    /// to treat alike.
    /// </summary>
    [Theory]
    [InlineData($$"""{"CreatorId":"bob","DeviceId":"d1","FollowersAmount":10,"FollowersLeft":9,"FollowersOnStart":100,"IsPro":false,"ServerTimeStamp":{{Stamp}}}""")]
    [InlineData("""{"CreatorId":"bob","Url":"ignored"}""")]
    [InlineData("""{"FollowersLeft":true}""")]
    [InlineData("""{"CreatorId":["bob"]}""")]
    public void A_followers_entry_reads_as_its_decoded_map_does(string json) =>
        Assert.Equal(Outcome(json, FollowTask.FromMap, follow => follow.ToMap()), Straight(json, FollowTask.FromStoredJson, follow => follow.ToMap()));
}
