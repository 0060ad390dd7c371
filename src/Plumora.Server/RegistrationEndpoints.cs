/*
 * Adds the POST /register route to an endpoint builder and hands its calls to a CallHandler, with
 * a callback that supplies the answer.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plumora.DocDb.Wire;

namespace Plumora.Server;

internal static class RegistrationEndpoints
{
    /// <summary>A device makes itself known with its secret; every other call needs it known.</summary>
    public static IEndpointRouteBuilder MapRegistration(this IEndpointRouteBuilder app)
    {
        // Resolved once, while mapping, so an unregistered CallHandler fails there and not on the
        // first call.
        var calls = app.ServiceProvider.GetRequiredService<CallHandler>();
        app.MapPost("/register", context => calls.HandleAsync(context, register: true, Registered));
        return app;
    }

    /// <summary>
    /// Neither argument is needed: the answer is an empty JSON object.
    /// </summary>
    private static Task<byte[]?> Registered(string device, JsonElement request) => Task.FromResult<byte[]?>(WireFormat.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteEndObject();
    }));
}
