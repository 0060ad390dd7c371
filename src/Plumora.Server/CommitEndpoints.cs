using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Wire;
using static Plumora.Server.RequestParts;

namespace Plumora.Server;

internal static class CommitEndpoints
{
    /// <summary>A commit, made only as the access rules allow it and within the device's write rate.</summary>
    public static IEndpointRouteBuilder MapCommits(this IEndpointRouteBuilder app)
    {
        var services = app.ServiceProvider;
        var calls = services.GetRequiredService<CallHandler>();
        var commit = services.GetRequiredService<GuardedCommit>();
        var limits = services.GetRequiredService<DeviceLimits>();
        app.MapPost("/commit", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var plan = WireFormat.ReadPlan(request);
            foreach (var write in plan.Writes)
            {
                Guard(write.Key);
            }
            if (!limits.Writes.TryTake(device))
            {
                throw new StoreBusyException("too many writes");
            }
            // The app makes a task document (a set) only when every other is full; each is listed by every phone.
            if (plan.Writes.Any(write => write.Kind == DocDb.Commit.WriteKind.Set && OrderRules.IsTaskCollection(write.Key.Collection)) && !limits.TaskDocuments.TryTake(device))
            {
                throw new StoreBusyException("too many new task documents");
            }
            var committed = await commit.RunAsync(device, plan, context.RequestAborted);
            return WireFormat.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteBoolean("committed", committed);
                writer.WriteEndObject();
            });
        }));
        return app;
    }
}
