using Plumora.Platform.DocDb;

namespace Plumora.Store;

/// <summary>
/// Runs the decoding of one entry of each kind on a spare core while the scene loads, so that the runtime has
/// compiled that path before sign-in reads the order book with it, instead of compiling it on the way.
/// </summary>
internal static class DecodingWarmUp
{
    public static void Start() => Task.Run(() =>
    {
        Warm(TaskKinds.Likes, new Records.VideoTikTok { Url = "https://www.tiktok.com/@a/video/1", CreatorId = "a", DeviceId = "d" });
        Warm(TaskKinds.Follows, new Records.FollowTask { CreatorId = "a", DeviceId = "d" });
    });

    private static void Warm<T>(TaskKind<T> kind, T sample) where T : class =>
        kind.Decoder.Decode(DocumentJsonWriter.ToUtf8(kind.ToMap(sample)));
}
