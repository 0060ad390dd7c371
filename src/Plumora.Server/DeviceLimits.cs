using Microsoft.Extensions.Options;

namespace Plumora.Server;

/// <summary>The rates each device may call at, named by what they limit.</summary>
internal sealed class DeviceLimits(IOptions<ServiceOptions> options)
{
    public RateLimiter Writes { get; } = new(options.Value.WritesPerSecond, options.Value.WriteBurst);

    public RateLimiter Reads { get; } = new(options.Value.ReadsPerSecond, options.Value.ReadBurst);

    public RateLimiter Listens { get; } = new(options.Value.ListensPerSecond, options.Value.ListenBurst);
}
