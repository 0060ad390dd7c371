/*
 * Maps the five read routes onto the document store. Each handler runs inside
 * CallHandler.HandleAsync, which hands it the device and the request, and goes from parsing
 * through the access rules and the device's read allowance to the store, then to a wire reply. For
 * get and fields the rules judge the document itself, so their verdict comes after the store read;
 * list, find and query are judged on the request alone, before any cost or read. The handlers
 * share the services resolved at mapping and one DamageReport, which list and query feed with the
 * documents they had to skip.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;
using Plumora.DocDb.Wire;
using static Plumora.Server.RequestParts;

namespace Plumora.Server;

/// <summary>get, fields, list, find and query: each judged by the read rules before the phone sees anything.</summary>
internal static partial class ReadEndpoints
{
    public static IEndpointRouteBuilder MapReads(this IEndpointRouteBuilder app)
    {
        // Resolved once, while the routes are mapped, and captured by the handlers: these
        // instances serve concurrent calls for as long as the app runs, so a service scoped to one
        // request does not belong here.
        var services = app.ServiceProvider;
        var calls = services.GetRequiredService<CallHandler>();
        var store = services.GetRequiredService<IDocumentStore>();
        // History pages go to a standby when one may serve them.
        var standby = services.GetService<IStandbyReads>();
        var names = services.GetRequiredService<Database>();
        var rules = services.GetRequiredService<IAccessRules>();
        var masks = services.GetRequiredService<ReadMasks>();
        var limits = services.GetRequiredService<DeviceLimits>();
        // Made once per mapping rather than per call, since it remembers what was already logged
        // across list and query.
        var damage = new DamageReport(services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ReadEndpoints)));
        app.MapPost("/get", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var key = Guard(Parse(() => WireFormat.ReadKey(request)));
            Take(limits, device, 1);
            var snapshot = await store.GetAsync(names.Collection(key.Collection).Document(key.Id));
            // Has to stand between the read and the reply: the verdict depends on the stored
            // document.
            Refuse(rules.RefuseGet(device, snapshot));
            return WireFormat.Snapshot(await masks.MaskAsync(device, snapshot));
        }));
        app.MapPost("/fields", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var key = Guard(Parse(() => WireFormat.ReadKey(request)));
            var fields = Parse(() => WireFormat.ReadFieldNames(request));
            Take(limits, device, 1);
            var document = names.Collection(key.Collection).Document(key.Id);
            // Reads the fields the rules judge along with those asked for. If the phone asks for A
            // and the rules need B, both are read, RefuseGet sees both, and Only cuts the reply
            // back to A.
            var read = await store.GetFieldsAsync(document, [.. fields.Union(rules.FieldsJudgedOnGet(key.Collection), StringComparer.Ordinal)]);
            Refuse(rules.RefuseGet(device, read));
            return WireFormat.Snapshot(await masks.MaskAsync(device, read.Exists ? Only(read, fields) : read));
        }));
        app.MapPost("/list", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var collection = Collection(request);
            Refuse(rules.RefuseList(device, collection));
            // Charged after the rules, so a refused list costs the device nothing, and before the
            // store does the work.
            Take(limits, device, ListCost);
            var skipped = new List<DocumentDecodeException>();
            var documents = await store.ListAsync(names.Collection(collection), damaged => damage.Skipped(damaged, skipped));
            return WireFormat.Snapshots(documents.Select(document => masks.Mask(device, document)), skipped);
        }));
        app.MapPost("/find", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var collection = Collection(request);
            var field = Text(request, "field", allowEmpty: false);
            var text = Text(request, "text", allowEmpty: true);
            var verdict = rules.JudgeFind(device, collection, field, text);
            Refuse(verdict.Refusal);
            Take(limits, device, 1);
            // The rules can settle a find as empty; it is still charged like one that reads, but
            // the store is not asked.
            if (verdict.Nothing) return WireFormat.Snapshots([]);
            var found = await store.FindTextAsync(names.Collection(collection), field, text);
            return WireFormat.Snapshots(found.Select(document => masks.Mask(device, document)));
        }));
        app.MapPost("/query", context => calls.HandleAsync(context, register: false, async (device, request) =>
        {
            var read = Parse(() => WireFormat.ReadQuery(request, names));
            Refuse(rules.RefuseQuery(device, read));
            Take(limits, device, 1);
            var skipped = new List<DocumentDecodeException>();
            // One callback for both sources, so damaged documents are reported alike whether the
            // standby or the main store answers.
            Action<DocumentDecodeException> skip = damaged => damage.Skipped(damaged, skipped);
            var documents = standby != null ? await standby.QueryOrderedAsync(read, skip) : await store.QueryOrderedAsync(read, skip);
            return WireFormat.Snapshots(documents, skipped);
        }));
        return app;
    }

    /// <summary>A whole collection read costs as much as this many reads of one document.</summary>
    private const int ListCost = 20;

    /// <summary>
    /// Throws instead of returning a result, so a handler cannot run on to the store once the
    /// allowance is spent.
    /// </summary>
    private static void Take(DeviceLimits limits, string device, int cost)
    {
        if (!limits.Reads.TryTake(device, cost)) throw new StoreBusyException("too many reads");
    }

    /// <summary>The snapshot with only the named fields of an existing document.</summary>
    private static DocumentSnapshot Only(DocumentSnapshot document, IReadOnlyCollection<string> fields)
    {
        // Names and values become parallel arrays, so both follow this one ordinal order. Asking
        // for b, a, a, x of a document holding a and b gives a, b: the duplicate and the absent
        // name drop out.
        var named = fields.Where(document.Data.ContainsKey).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        return new DocumentSnapshot(document.Reference, new FieldMap(named, named.Select(name => document.Data[name]).ToArray(), plain: true), document.Version);
    }

    /// <summary>A damaged document is logged once, so a collection listed again and again does not fill the log; the phone is told each time.</summary>
    private sealed partial class DamageReport(ILogger log)
    {
        /// <summary>
        /// Used as a set; the bool carries nothing. Entries stay for the life of the report, so it
        /// grows by one per distinct damaged document.
        /// </summary>
        private readonly ConcurrentDictionary<DocumentKey, bool> _reported = new();

        public void Skipped(DocumentDecodeException damaged, List<DocumentDecodeException> skipped)
        {
            skipped.Add(damaged);
            // TryAdd is atomic, so when two calls meet the same damaged document at once, only one
            // of them logs it.
            if (_reported.TryAdd(new DocumentKey(damaged.Collection, damaged.DocumentId), true))
            {
                SkippedDocument(damaged.Collection, damaged.DocumentId, damaged.InnerException?.Message ?? "");
            }
        }

        [LoggerMessage(Level = LogLevel.Warning, Message = "Skipped the stored document {Collection}/{Id}: {Reason}")]
        private partial void SkippedDocument(string collection, string id, string reason);
    }
}
