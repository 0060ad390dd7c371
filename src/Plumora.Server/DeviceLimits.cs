using Microsoft.Extensions.Options;

namespace Plumora.Server;

/// <summary>The rates each device may call at, named by what they limit.</summary>
internal sealed class DeviceLimits(IOptions<ServiceOptions> options)
{
    public RateLimiter Writes { get; } = new(options.Value.WritesPerSecond, options.Value.WriteBurst);

    public RateLimiter Reads { get; } = new(options.Value.ReadsPerSecond, options.Value.ReadBurst);

    public RateLimiter Listens { get; } = new(options.Value.ListensPerSecond, options.Value.ListenBurst);

    /// <summary>Task documents a device may make an hour; the app makes one when every other is full.</summary>
    public RateLimiter TaskDocuments { get; } = new(TASK_DOCUMENTS_PER_HOUR / 3600.0, TASK_DOCUMENTS_PER_HOUR);

    /// <summary>
    /// Feeds one device holds open at once: a phone follows four collections (the task collections, its account and its
    /// history), and after a drop its new feeds may open before the old ones are let go.
    /// </summary>
    public const int MAX_FEEDS = 8;

    public const int TASK_DOCUMENTS_PER_HOUR = 20;

    private readonly Dictionary<string, int> _feeds = new(StringComparer.Ordinal);

    /// <summary>One more open feed of the device, given back when disposed; null when it holds as many as it may.</summary>
    public IDisposable? HoldFeed(string device)
    {
        lock (_feeds)
        {
            var open = _feeds.GetValueOrDefault(device);
            if (open >= MAX_FEEDS) return null;
            _feeds[device] = open + 1;
        }
        return new FeedHold(this, device);
    }

    private void Release(string device)
    {
        lock (_feeds)
        {
            if (--_feeds[device] == 0) _feeds.Remove(device);
        }
    }

    private sealed class FeedHold(DeviceLimits limits, string device) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) limits.Release(device);
        }
    }
}
