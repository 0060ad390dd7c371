using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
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
        var rules = services.GetRequiredService<IAccessRules>();
        var feeds = services.GetRequiredService<FeedHub>();
        var limits = services.GetRequiredService<DeviceLimits>();
        app.MapPost("/listen", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var (collection, after, document) = FeedWire.ReadListenRequest(request);
            Guard(new DocumentKey(collection, document ?? "-"));
            Refuse(rules.RefuseListen(device, collection));
            if (!limits.Listens.TryTake(device)) throw new StoreBusyException("too many feeds opened");
            using var held = limits.HoldFeed(device) ?? throw new StoreBusyException("too many feeds at once");
            await StreamAsync(context, feeds, device, collection, after, document);
            return null;
        }));
        return app;
    }

    /// <summary>
    /// Joins the process's listener first and reads the catch-up after, so that what commits in between comes in
    /// one or both; the phone drops what it already has. Of each read the phone is sent what it may see; one
    /// shown nothing since the last heartbeat is sent the floor alone. A phone that follows one document is sent,
    /// of what it may see, that document's rows alone.
    /// </summary>
    private static async Task StreamAsync(HttpContext context, FeedHub feeds, string device, string collection, long after, string? document)
    {
        var abandoned = context.RequestAborted;
        var (phone, reads) = await feeds.SubscribeAsync(collection, device, abandoned);
        try
        {
            var caughtUp = FeedWire.Frame(Of(document, await feeds.CatchUpAsync(collection, phone, after, abandoned)), floor: null, caughtUp: true);
            context.Response.ContentType = FeedWire.MediaType;
            await SendAsync(context, caughtUp);
            var lastSent = Environment.TickCount64;
            await foreach (var read in reads.ReadAllAsync(abandoned))
            {
                var shown = Of(document, phone.Shown(read.Rows));
                if (shown.Count > 0) await SendAsync(context, read.Frame(shown));
                else if (Environment.TickCount64 - lastSent >= FloorAfter) await SendAsync(context, read.FloorOnly);
                else continue;
                lastSent = Environment.TickCount64;
            }
        }
        finally
        {
            feeds.Unsubscribe(collection, reads);
        }
    }

    private static List<FeedRow> Of(string? document, List<FeedRow> rows) =>
        document == null ? rows : rows.Where(row => row.Id == document).ToList();

    // A phone sent a frame since the last heartbeat is not sent the floor at this one; the slack keeps a beat that
    // comes a little early from being skipped.
    private static readonly long FloorAfter = (long)(CollectionFanOut.Heartbeat - TimeSpan.FromMilliseconds(300)).TotalMilliseconds;

    private static async Task SendAsync(HttpContext context, byte[] frame)
    {
        await context.Response.Body.WriteAsync(frame, context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
    }
}
