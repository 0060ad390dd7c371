using Microsoft.Extensions.Logging;
using Plumora.Exchange.LocalData;

namespace Plumora.Exchange;

/// <summary>The phone the exchange runs on: its device identifier, the signed-in user's data, its clock and its log.</summary>
public sealed record PhoneContext(string DeviceId, GameData GameData, TimeProvider Clock, ILogger Log)
{
    public DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;
}
