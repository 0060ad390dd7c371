namespace Plumora.DocDb.Feed;

/// <summary>How long a feed waits before it tries the store again: doubling from 200 ms, at most 5 s.</summary>
internal static class ReconnectPause
{
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(5);

    public static TimeSpan After(int failures) =>
        TimeSpan.FromMilliseconds(Math.Min(Longest.TotalMilliseconds, 100 * (1 << Math.Min(failures, 6))));
}
