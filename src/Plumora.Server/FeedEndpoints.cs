using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Wire;
using static Plumora.Server.RequestParts;

namespace Plumora.Server;

internal static class FeedEndpoints
{
    /// <summary>listen: a feed streamed for as long as the phone follows, of a collection or of one document in it.</summary>
    public static IEndpointRouteBuilder MapFeeds(this IEndpointRouteBuilder app)
    {
        var services = app.ServiceProvider;
        var calls = services.GetRequiredService<CallHandler>();
        var store = services.GetRequiredService<IDocumentStore>();
        var names = services.GetRequiredService<Database>();
        var rules = services.GetRequiredService<IAccessRules>();
        var feeds = services.GetRequiredService<FeedHub>();
        var masks = services.GetRequiredService<ReadMasks>();
        var limits = services.GetRequiredService<DeviceLimits>();
        app.MapPost("/listen", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var (collection, after, document) = FeedWire.ReadListenRequest(request);
            Guard(new DocumentKey(collection, document ?? "-"));
            // A document is followed by whoever may read it, as its owner follows its own account.
            Refuse(document == null
                ? rules.RefuseListen(device, collection)
                : rules.RefuseGet(device, await store.GetFieldsAsync(names.Collection(collection).Document(document), rules.FieldsJudgedOnGet(collection))));
            if (!limits.Listens.TryTake(device)) throw new StoreBusyException("too many feeds opened");
            using var held = limits.HoldFeed(device) ?? throw new StoreBusyException("too many feeds at once");
            await StreamAsync(context, feeds, masks, collection, after, document);
            return null;
        }));
        return app;
    }

    /// <summary>
    /// Joins the process's listener first and reads the catch-up after, so that what commits in between comes in
    /// one or both; the phone drops what it already has.
    /// </summary>
    private static async Task StreamAsync(HttpContext context, FeedHub feeds, ReadMasks masks, string collection, long after, string? document)
    {
        var abandoned = context.RequestAborted;
        var frames = await feeds.SubscribeAsync(collection, document, abandoned);
        try
        {
            var caughtUp = FeedWire.Frame(masks.Mask(collection, await feeds.ChangesAfterAsync(collection, document, after, abandoned)), floor: null, caughtUp: true);
            context.Response.ContentType = FeedWire.MediaType;
            await context.Response.Body.WriteAsync(caughtUp, abandoned);
            await context.Response.Body.FlushAsync(abandoned);
            await foreach (var frame in frames.ReadAllAsync(abandoned))
            {
                await context.Response.Body.WriteAsync(frame, abandoned);
                await context.Response.Body.FlushAsync(abandoned);
            }
        }
        finally
        {
            feeds.Unsubscribe(collection, frames);
        }
    }
}
