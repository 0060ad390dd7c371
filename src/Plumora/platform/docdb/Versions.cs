namespace Plumora.Platform.DocDb;

/// <summary>
/// Document versions: every write stamps a fresh random one (0 means "no document"). Random rather than
/// counted, so a document deleted and made again never repeats a version a transaction may have read.
/// </summary>
internal static class Versions
{
    public static long Next() => Random.Shared.NextInt64(1, long.MaxValue);
}
