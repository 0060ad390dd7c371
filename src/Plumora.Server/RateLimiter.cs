using System.Collections.Concurrent;

namespace Plumora.Server;

/// <summary>Calls per second for each key (a device, an address), as a token bucket: a burst is fine, a flood is turned away.</summary>
internal sealed class RateLimiter(double perSecond, double burst)
{
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new();

    public bool TryTake(string key, int cost = 1)
    {
        var bucket = _buckets.GetOrAdd(key, _ => new Bucket(burst));
        lock (bucket)
        {
            var now = Environment.TickCount64;
            bucket.Tokens = Math.Min(burst, bucket.Tokens + (now - bucket.Stamp) / 1000.0 * perSecond);
            bucket.Stamp = now;
            if (bucket.Tokens < cost) return false;
            bucket.Tokens -= cost;
            return true;
        }
    }

    private sealed class Bucket(double tokens)
    {
        public double Tokens = tokens;
        public long Stamp = Environment.TickCount64;
    }
}
