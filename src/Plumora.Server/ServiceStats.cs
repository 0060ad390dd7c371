namespace Plumora.Server;

/// <summary>What the service did since the last summary: calls answered, refused and turned away, and the feeds' lag.</summary>
internal sealed class ServiceStats
{
    private long _requests;
    private long _refused;
    private long _turnedAway;
    private long _longestFeedLagTicks;

    public void Request() => Interlocked.Increment(ref _requests);

    public void Refused() => Interlocked.Increment(ref _refused);

    public void TurnedAway() => Interlocked.Increment(ref _turnedAway);

    /// <summary>A feed sent its frame this long after the database told of the change.</summary>
    public void FeedLag(TimeSpan lag)
    {
        for (var longest = Interlocked.Read(ref _longestFeedLagTicks); lag.Ticks > longest;)
        {
            var seen = Interlocked.CompareExchange(ref _longestFeedLagTicks, lag.Ticks, longest);
            if (seen == longest) return;
            longest = seen;
        }
    }

    /// <summary>The counts since the last call, which starts the next interval.</summary>
    public (long Requests, long Refused, long TurnedAway, TimeSpan LongestFeedLag) Take() => (
        Interlocked.Exchange(ref _requests, 0),
        Interlocked.Exchange(ref _refused, 0),
        Interlocked.Exchange(ref _turnedAway, 0),
        TimeSpan.FromTicks(Interlocked.Exchange(ref _longestFeedLagTicks, 0)));
}
