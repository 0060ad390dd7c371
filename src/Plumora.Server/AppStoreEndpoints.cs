using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Wire;
using Plumora.Exchange.Rules;
using static Plumora.Server.RequestParts;

namespace Plumora.Server;

/// <summary>
/// The simulated app store's server side, beside the service: a purchase the phone's store sheet completed is
/// signed here, for the device that bought it. A real store would charge first; this one charges nothing, as its sheet says.
/// </summary>
internal static class AppStoreEndpoints
{
    public static IEndpointRouteBuilder MapAppStore(this IEndpointRouteBuilder app)
    {
        var services = app.ServiceProvider;
        var calls = services.GetRequiredService<CallHandler>();
        var key = services.GetRequiredService<AppStoreKey>();
        var limits = services.GetRequiredService<DeviceLimits>();
        app.MapPost("/appstore/purchase", context => calls.HandleAsync(context, register: false, Purchased));
        return app;

        Task<byte[]?> Purchased(string device, JsonElement request)
        {
            var product = Text(request, "product", allowEmpty: false);
            if (StarPacks.All.All(pack => pack.ProductId != product)) throw new FormatException("No such product.");
            if (!limits.Writes.TryTake(device)) throw new StoreBusyException("too many purchases");
            var receipt = key.Sign(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), product, device);
            return Task.FromResult<byte[]?>(WireFormat.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteString("receipt", receipt);
                writer.WriteEndObject();
            }));
        }
    }
}
