/*
 * Maps each call to a route whose lambda reads the request, asks the access rules, uses the store
 * and returns the answer's bytes. Handle wraps them all: it authenticates the device, parses the
 * body, runs the lambda and turns what it throws into a status and a JSON message. The lambdas
 * therefore report failure only by throwing, through helpers such as Parse, Guard and Refuse.
 * Listen differs: it writes its own stream and returns null. Requests run concurrently and share
 * the commit runner, the limiter, the feeds and the set of damaged documents already logged.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Values;
using Plumora.DocDb.Wire;

namespace Plumora.Server;

/// <summary>
/// The calls a phone makes: register, get, fields, list, find, query, commit; JSON over HTTP/2; and listen, a feed
/// streamed for as long as the phone follows. Every call but register must come from a registered device; every
/// answer the rules refuse is logged with the device and the rule.
/// </summary>
/// <param name="standby">Where history pages are read, when a standby may serve them.</param>
internal sealed class StoreEndpoints(IDocumentStore store, IStandbyReads? standby, Database names, IAccessRules rules, DeviceRegistry devices,
    RateLimiter limiter, FeedHub feeds, Action<string> log)
{
    private readonly GuardedCommit _commit = new(store, names, rules);
    /// <summary>
    /// Used as a concurrent set, the value being meaningless. An entry stays as long as this object
    /// does, so a damaged document is logged again only after a restart.
    /// </summary>
    private readonly ConcurrentDictionary<DocumentKey, bool> _reportedDamage = new();

    public void Map(WebApplication app)
    {
        app.MapPost("/register", context => Handle(context, register: true, Registered));
        app.MapPost("/get", context => Handle(context, register: false, async (device, request) =>
        {
            var key = Guard(Parse(() => WireFormat.ReadKey(request)));
            var snapshot = await store.GetAsync(names.Collection(key.Collection).Document(key.Id));
            // The rule judges the stored document, so the read comes first; nothing has been sent
            // yet, and a refusal still becomes a 403.
            Refuse(rules.RefuseGet(device, snapshot));
            return WireFormat.Snapshot(snapshot);
        }));
        app.MapPost("/fields", context => Handle(context, register: false, async (device, request) =>
        {
            var key = Guard(Parse(() => WireFormat.ReadKey(request)));
            var fields = Parse(() => WireFormat.ReadFieldNames(request));
            var document = names.Collection(key.Collection).Document(key.Id);
            // The rules may judge fields the phone did not ask for, so both sets are read and Only
            // drops the extras before the answer. If the phone asks for A and the rules judge B,
            // the store reads A and B, and the phone gets A.
            var read = await store.GetFieldsAsync(document, [.. fields.Union(rules.FieldsJudgedOnGet(key.Collection), StringComparer.Ordinal)]);
            Refuse(rules.RefuseGet(device, read));
            return WireFormat.Snapshot(read.Exists ? Only(read, fields) : read);
        }));
        app.MapPost("/list", context => Handle(context, register: false, async (device, request) =>
        {
            var collection = Collection(request);
            Refuse(rules.RefuseList(device, collection));
            // Damaged documents do not fail the list: the store hands them to the callback, and
            // the answer carries them beside the readable ones.
            var skipped = new List<DocumentDecodeException>();
            var documents = await store.ListAsync(names.Collection(collection), damaged => Skipped(damaged, skipped));
            return WireFormat.Snapshots(documents, skipped);
        }));
        app.MapPost("/find", context => Handle(context, register: false, async (device, request) =>
        {
            var collection = Collection(request);
            var field = TextOf(request, "field", allowEmpty: false);
            // An empty text is a valid thing to look for, while an empty field name makes a bad
            // request.
            var text = TextOf(request, "text", allowEmpty: true);
            Refuse(rules.RefuseFind(device, collection, field, text));
            return WireFormat.Snapshots(await store.FindTextAsync(names.Collection(collection), field, text));
        }));
        app.MapPost("/query", context => Handle(context, register: false, async (device, request) =>
        {
            var read = Parse(() => WireFormat.ReadQuery(request, names));
            Refuse(rules.RefuseQuery(device, read));
            var skipped = new List<DocumentDecodeException>();
            Action<DocumentDecodeException> skip = damaged => Skipped(damaged, skipped);
            var documents = standby != null ? await standby.QueryOrderedAsync(read, skip) : await store.QueryOrderedAsync(read, skip);
            return WireFormat.Snapshots(documents, skipped);
        }));
        app.MapPost("/commit", context => Handle(context, register: false, async (device, request) =>
        {
            var abandoned = context.RequestAborted;
            var plan = WireFormat.ReadPlan(request);
            // Each key is checked before a write is counted or run, so one reserved key refuses
            // the whole plan: with three writes and the third to the device registry, none is
            // committed and the limiter is not asked.
            foreach (var write in plan.Writes)
            {
                Guard(write.Key);
            }
            // One take covers the whole plan, however many writes it holds. The exception becomes
            // a 429 in Handle.
            if (!limiter.TryTake(device))
            {
                throw new StoreBusyException("too many writes");
            }
            var committed = await _commit.RunAsync(device, plan, abandoned);
            return WireFormat.Write(writer =>
            {
                writer.WriteStartObject();
                // A false result is still a 200 answer; the phone has to read this flag to know
                // whether its commit took effect.
                writer.WriteBoolean("committed", committed);
                writer.WriteEndObject();
            });
        }));
        app.MapPost("/listen", context => Handle(context, register: false, async (device, request) =>
        {
            var (collection, after) = FeedWire.ReadListenRequest(request);
            // Only the collection matters to Guard, so "-" fills the id. This and the rule run
            // before the subscription, while a 403 can still be sent.
            Guard(new DocumentKey(collection, "-"));
            Refuse(rules.RefuseListen(device, collection));
            await StreamFeedAsync(context, collection, after);
            // The stream is the answer, so Handle must not write another.
            return null;
        }));
    }

    /// <summary>
    /// Joins the process's listener first and reads the catch-up after, so that what commits in between comes in
    /// one or both; the phone drops what it already has.
    /// </summary>
    private async Task StreamFeedAsync(HttpContext context, string collection, long after)
    {
        var abandoned = context.RequestAborted;
        var frames = await feeds.SubscribeAsync(collection, abandoned);
        try
        {
            // Read before the response starts, so a failure here still gets a proper status; once
            // the first frame is out, Handle can only end the stream.
            var caughtUp = FeedWire.Frame(await feeds.ChangesAfterAsync(collection, after, abandoned), floor: null, caughtUp: true);
            context.Response.ContentType = FeedWire.MediaType;
            await context.Response.Body.WriteAsync(caughtUp, abandoned);
            // Without a flush after each frame, a small one could sit in the buffer while the
            // phone waits.
            await context.Response.Body.FlushAsync(abandoned);
            await foreach (var frame in frames.ReadAllAsync(abandoned))
            {
                await context.Response.Body.WriteAsync(frame, abandoned);
                await context.Response.Body.FlushAsync(abandoned);
            }
        }
        finally
        {
            // Runs however the stream ends, whether the phone leaves, a write fails or the frames
            // run out, so the hub keeps no subscription for a finished call.
            feeds.Unsubscribe(collection, frames);
        }
    }

    private static Task<byte[]?> Registered(string device, JsonElement request) => Task.FromResult<byte[]?>(WireFormat.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteEndObject();
    }));

    /// <param name="call">The answer, or null when the call wrote its own.</param>
    private async Task Handle(HttpContext context, bool register, Func<string, JsonElement, Task<byte[]?>> call)
    {
        var name = context.Request.Path.Value;
        string? device;
        try
        {
            // Authentication comes before the body is parsed, so an unknown caller costs no JSON
            // work. A null result means the device is not known and gives 401; a
            // StoreBusyException gives 429.
            device = await devices.AuthenticateAsync(context.Request.Headers.Authorization.ToString(), register, context.Connection.RemoteIpAddress?.ToString() ?? "");
        }
        catch (StoreBusyException busy)
        {
            log($"Turned away {name} from {context.Connection.RemoteIpAddress}: {busy.Message}");
            await Reply(context, StatusCodes.Status429TooManyRequests, busy.Message);
            return;
        }
        if (device == null)
        {
            log($"Refused {name}: the caller is no registered device");
            await Reply(context, StatusCodes.Status401Unauthorized, "unknown device");
            return;
        }
        // The order of the handlers matters. The first takes any error once the response has
        // started, because its status can no longer change; the specific types follow, and the
        // catch-all comes last.
        try
        {
            // The elements handed to the call are valid only until this document is disposed, so
            // the call must finish with them before its task completes.
            using var request = await JsonDocument.ParseAsync(context.Request.Body, WireFormat.ParseOptions);
            if (await call(device, request.RootElement) is { } reply)
            {
                context.Response.ContentType = "application/json";
                await context.Response.Body.WriteAsync(reply);
            }
        }
        catch (Exception error) when (context.Response.HasStarted)
        {
            // A feed already streaming: ending it is all there is to do, and the phone reconnects.
            if (!context.RequestAborted.IsCancellationRequested)
            {
                // A phone that hung up itself is a normal end and is not logged.
                log($"Ended {name} to device {device}: {error.GetType().Name}");
            }
        }
        catch (RuleRefusal refusal)
        {
            log($"Refused {name} from device {device}: {refusal.Rule}");
            await Reply(context, StatusCodes.Status403Forbidden, refusal.Rule);
        }
        catch (StoreBusyException busy)
        {
            log($"Turned away {name} from device {device}: {busy.Message}");
            await Reply(context, StatusCodes.Status429TooManyRequests, busy.Message);
        }
        catch (CommitInDoubtException)
        {
            log($"Failed {name} from device {device}: the database's answer to the commit was lost");
            // Kept apart from the 503 below: here the commit may have landed, so the phone cannot
            // take it as failed.
            await Reply(context, StatusCodes.Status504GatewayTimeout, "the database's answer to the commit was lost");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The phone stopped waiting and was told the call may not have landed: nothing more was sent for it.
            log($"Gave up {name} from device {device}: the phone stopped waiting");
        }
        catch (DocumentNotFoundException missing)
        {
            await Reply(context, StatusCodes.Status404NotFound, missing.Message);
        }
        catch (DocumentDecodeException damaged)
        {
            log($"Failed {name} from device {device}: the stored document {damaged.Collection}/{damaged.DocumentId} cannot be read");
            // Passing the exception adds the document's collection and id to the body, so the
            // phone can tell which one is damaged.
            await Reply(context, StatusCodes.Status422UnprocessableEntity, "a stored document cannot be read", damaged);
        }
        catch (Exception error) when (error is FormatException or JsonException)
        {
            await Reply(context, StatusCodes.Status400BadRequest, "not a request this service understands");
        }
        catch (Exception error) when (store.IsTransient(error))
        {
            // The store decides which errors count as transient; the others fall through to the
            // 500.
            await Reply(context, StatusCodes.Status503ServiceUnavailable, "the store is busy");
        }
        catch (Exception error)
        {
            // The type only: a database error's text is no business of the phone's, nor of this log's readers.
            log($"Failed {name} from device {device}: {error.GetType().Name}");
            await Reply(context, StatusCodes.Status500InternalServerError, "the service failed");
        }
    }

    /// <summary>Reads part of a request; whatever is missing or of the wrong kind makes it a bad request.</summary>
    private static T Parse<T>(Func<T> read)
    {
        // JsonElement throws KeyNotFoundException for a missing property and
        // InvalidOperationException for a wrong kind; both become a FormatException and so a 400.
        // Pass only code that reads the request, or an unrelated InvalidOperationException would
        // be blamed on the phone.
        try
        {
            return read();
        }
        catch (Exception error) when (error is KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("Not a request this service understands.", error);
        }
    }

    /// <summary>The snapshot with only the named fields of an existing document.</summary>
    private static DocumentSnapshot Only(DocumentSnapshot document, IReadOnlyCollection<string> fields)
    {
        // Names the document lacks are dropped and repeats merged: asking for b, a, b, x of a
        // document with a, b and c gives a, b. The values are built from this same array, so each
        // one stands at its name's position.
        var named = fields.Where(document.Data.ContainsKey).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        return new DocumentSnapshot(document.Reference, new FieldMap(named, named.Select(name => document.Data[name]).ToArray(), plain: true), document.Version);
    }

    private static string TextOf(JsonElement request, string name, bool allowEmpty) =>
        request.ValueKind == JsonValueKind.Object && request.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { } text && (allowEmpty || text.Length > 0)
            ? text
            : throw new FormatException($"The request needs \"{name}\".");

    /// <summary>
    /// Returns the key so that callers can check and use it in one expression.
    /// </summary>
    private static DocumentKey Guard(DocumentKey key) =>
        key.Collection == DeviceRegistry.Collection ? throw new RuleRefusal("the device registry is the service's own") : key;

    private static string Collection(JsonElement request)
    {
        return Guard(new DocumentKey(TextOf(request, "collection", allowEmpty: false), "-")).Collection;
    }

    private static void Refuse(string? rule)
    {
        // Null means the rules allow the call; any other text is the rule's name, which is logged
        // and sent with the 403.
        if (rule != null) throw new RuleRefusal(rule);
    }

    // Logged here once per document, so a collection listed again and again does not fill the log; the phone is told each time.
    private void Skipped(DocumentDecodeException damaged, List<DocumentDecodeException> skipped)
    {
        skipped.Add(damaged);
        // TryAdd is true only for the first caller, so two requests that meet the same damage at
        // once log it once.
        if (_reportedDamage.TryAdd(new DocumentKey(damaged.Collection, damaged.DocumentId), true))
        {
            log($"Skipped the stored document {damaged.Collection}/{damaged.DocumentId}: {damaged.InnerException?.Message}");
        }
    }

    private static Task Reply(HttpContext context, int status, string message, DocumentDecodeException? damaged = null)
    {
        // Status and content type have to be set before the first body byte, which sends the
        // headers; call this only while the response has not started.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.Body.WriteAsync(WireFormat.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("message", message);
            if (damaged != null)
            {
                writer.WriteString("collection", damaged.Collection);
                writer.WriteString("id", damaged.DocumentId);
            }
            writer.WriteEndObject();
        })).AsTask();
    }
}
