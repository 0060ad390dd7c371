using Plumora.DocDb.Commit;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Json;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;

namespace Plumora.Exchange.Store;

/// <summary>
/// Runs the decoding of one entry of each kind, and the count of a document's field names, on a spare core while
/// the scene loads, so that the runtime has compiled those paths before sign-in reads the order book with them,
/// instead of compiling them on the way.
/// </summary>
internal static class DecodingWarmUp
{
    public static void Start() => Task.Run(Run);

    /// <summary>The warm-up itself; it must not fail, or the paths stay uncompiled and nobody sees why.</summary>
    internal static void Run()
    {
        var time = TimeStampValue.Of(Timestamp.FromDateTime(DateTime.UtcNow));
        Warm(TaskKinds.Likes, new VideoTikTok { Url = "https://www.tiktok.com/@a/video/1", CreatorId = "a", DeviceId = "d", ServerTimeStamp = time });
        Warm(TaskKinds.Follows, new FollowTask { CreatorId = "a", DeviceId = "d", ServerTimeStamp = time });
    }

    private static void Warm<T>(TaskKind<T> kind, T sample) where T : class
    {
        var entry = kind.Decoder.Decode(DocumentJsonWriter.ToUtf8(ValueNormalizer.QueryValue(kind.ToMap(sample))));
        if (entry is not T) throw new InvalidOperationException($"The sample {kind.Collection} entry did not decode into its record.");
        var document = new FeedChange("warm-up", ChangeKind.Added, whole: true, new Dictionary<string, object?> { ["1"] = entry }, []);
        new TaskDocumentFields(StoreLayout.MAX_DOCUMENT_SIZE).Load([document]);
    }
}
