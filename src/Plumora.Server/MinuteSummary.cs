/*
 * Logs one line per interval with the figures taken from the shared stats and the number of
 * connected phones, from the host's start until it cancels the stopping token.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Plumora.Server;

/// <summary>One line a minute of what the service did, so a quiet terminal still shows that it serves.</summary>
internal sealed partial class MinuteSummary(ServiceStats stats, PhoneConnections phones, TimeProvider clock, ILogger<MinuteSummary> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        try
        {
            // The first line comes a full interval after start, and ticks falling due during a
            // summary merge into one. Cancellation throws from this wait, so a normal stop leaves
            // through the catch below.
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var (requests, refused, turnedAway, lag) = stats.Take();
                var connected = phones.Phones;
                // The cast drops the fraction: a lag of 12.9 ms is logged as 12.
                Summary(requests, refused, turnedAway, connected, (long)lag.TotalMilliseconds);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Information,
        Message = "Last minute: {Requests} requests, {Refused} refused, {TurnedAway} turned away, {Phones} phones connected, feed lag up to {FeedLag} ms")]
    private partial void Summary(long requests, long refused, long turnedAway, int phones, long feedLag);
}
