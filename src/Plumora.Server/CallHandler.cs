/*
 * Wraps the work of an endpoint so that it only has to return bytes or throw. HandleAsync
 * authenticates the caller, notes its connection, parses the body, runs the given delegate and
 * maps each exception to a status. The catch clauses are tried from the top, so the one for a
 * response already under way must stay first and the general ones last. RefuseAsync and
 * TurnAwayAsync also keep the counts in the stats, and the partial methods at the end are log
 * messages whose bodies are generated from their attributes.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Wire;

namespace Plumora.Server;

/// <summary>
/// Runs one call of a phone: proves the device, reads the request, and turns every way it can end into its answer,
/// an error being a ProblemDetails with the status that fits and a plain reason. Nothing of a database error's
/// text, nor any secret, reaches the phone or the log.
/// </summary>
internal sealed partial class CallHandler(IDocumentStore store, DeviceRegistry devices, PhoneConnections phones, ServiceStats stats, ILogger<CallHandler> log)
{
    /// <summary>The largest request body a phone sends: a commit of a full task document with room to spare.</summary>
    public const int MAX_REQUEST_BYTES = 1 << 20;

    /// <param name="call">The answer, or null when the call wrote its own.</param>
    public async Task HandleAsync(HttpContext context, bool register, Func<string, JsonElement, Task<byte[]?>> call)
    {
        // Counted before authentication, so requests from unknown or refused callers are in the
        // total too.
        stats.Request();
        var name = context.Request.Path.Value ?? "";
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        string? device;
        try
        {
            // Done before the body is touched, so a caller that fails here never has its JSON
            // parsed. A missing header arrives as an empty string, and a null result means the
            // caller is not known.
            device = await devices.AuthenticateAsync(context.Request.Headers.Authorization.ToString(), register, address);
        }
        catch (StoreBusyException busy)
        {
            // No device is proven yet, so this log line and the refusal below it identify the
            // caller by address.
            TurnedAwayAddress(name, address, busy.Message);
            await TurnAwayAsync(context, busy.Message);
            return;
        }
        catch (RuleRefusal refusal)
        {
            RefusedRegistration(name, address, refusal.Rule);
            await RefuseAsync(context, refusal.Rule);
            return;
        }
        if (device == null)
        {
            UnknownDevice(name);
            await ProblemReply.WriteAsync(context, StatusCodes.Status401Unauthorized, "unknown device");
            return;
        }
        // Reached only with a proven device, and before the call runs, so a long feed is tied to
        // its connection from the start.
        phones.Called(context.Connection.Id, device, address);
        try
        {
            // The parsed document is disposed when this block ends, so a call must not keep the
            // element, or parts of it, beyond its own task. An empty or broken body throws
            // JsonException and is answered with 400.
            using var request = await JsonDocument.ParseAsync(context.Request.Body, WireFormat.ParseOptions, context.RequestAborted);
            // Null means the call has written its response itself, as a feed does, so nothing may
            // be added here.
            if (await call(device, request.RootElement) is { } reply)
            {
                // Must be set before the first write, which sends the headers.
                context.Response.ContentType = "application/json";
                await context.Response.Body.WriteAsync(reply, context.RequestAborted);
            }
        }
        catch (Exception error) when (context.Response.HasStarted)
        {
            // A feed already streaming: ending it is all there is to do, and the phone reconnects.
            if (!context.RequestAborted.IsCancellationRequested)
            {
                // The status line and headers are already sent, so no problem reply can follow.
                // Nothing is logged when the phone itself went away, as that is how a feed
                // normally ends.
                var type = error.GetType().Name;
                EndedFeed(name, device, type);
            }
        }
        catch (RuleRefusal refusal)
        {
            Refused(name, device, refusal.Rule);
            await RefuseAsync(context, refusal.Rule);
        }
        catch (StoreBusyException busy)
        {
            TurnedAway(name, device, busy.Message);
            await TurnAwayAsync(context, busy.Message);
        }
        catch (CommitInDoubtException)
        {
            // Kept apart from the busy store's 503 because the commit may have been applied: the
            // phone must not take this answer as proof that nothing was written.
            CommitLost(name, device);
            await ProblemReply.WriteAsync(context, StatusCodes.Status504GatewayTimeout, "the database's answer to the commit was lost");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The phone stopped waiting and was told the call may not have landed: nothing more was sent for it.
            GaveUp(name, device);
        }
        catch (DocumentNotFoundException missing)
        {
            await ProblemReply.WriteAsync(context, StatusCodes.Status404NotFound, missing.Message);
        }
        catch (DocumentDecodeException damaged)
        {
            // The log gets the collection and id so that the document can be found, while the
            // title of the reply stays general.
            Damaged(name, device, damaged.Collection, damaged.DocumentId);
            await ProblemReply.WriteAsync(context, StatusCodes.Status422UnprocessableEntity, "a stored document cannot be read", damaged);
        }
        catch (BadHttpRequestException bad)
        {
            // The status comes from the exception, so a body over the size limit is answered with
            // 413 and told the limit, and other failures keep their own status.
            BadRequest(name, device, bad.Message);
            await ProblemReply.WriteAsync(context, bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? $"a request holds at most {MAX_REQUEST_BYTES} bytes" : "the request could not be read");
        }
        catch (Exception error) when (error is FormatException or JsonException or ArgumentException)
        {
            // Calls throw FormatException for input they reject, such as an unknown product. Only
            // the type is logged and the reply is fixed, so the exception's own message goes
            // nowhere.
            var type = error.GetType().Name;
            BadRequest(name, device, type);
            await ProblemReply.WriteAsync(context, StatusCodes.Status400BadRequest, "not a request this service understands");
        }
        catch (Exception error) when (store.IsTransient(error))
        {
            // The store decides which errors are passing ones. This has to stand before the last
            // clause, which would otherwise answer them with 500.
            await ProblemReply.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "the store is busy");
        }
        catch (Exception error)
        {
            // The type only: a database error's text is no business of the phone's, nor of this log's readers.
            var type = error.GetType().Name;
            Failed(name, device, type);
            await ProblemReply.WriteAsync(context, StatusCodes.Status500InternalServerError, "the service failed");
        }
    }

    /// <summary>
    /// Shared by refused registrations and refused calls, so both raise the same count and get 403
    /// with the rule's name.
    /// </summary>
    private Task RefuseAsync(HttpContext context, string rule)
    {
        stats.Refused();
        return ProblemReply.WriteAsync(context, StatusCodes.Status403Forbidden, rule);
    }

    /// <summary>
    /// Answers 429, which tells the phone to slow down, and is counted apart from refusals because
    /// no rule was broken.
    /// </summary>
    private Task TurnAwayAsync(HttpContext context, string reason)
    {
        stats.TurnedAway();
        return ProblemReply.WriteAsync(context, StatusCodes.Status429TooManyRequests, reason);
    }

    /// <summary>
    /// The placeholders are matched to the parameters by name, ignoring case, so renaming one means
    /// renaming the other.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Call} from device {Device}: {Rule}")]
    private partial void Refused(string call, string device, string rule);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Call} from {Address}: {Rule}")]
    private partial void RefusedRegistration(string call, string address, string rule);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused {Call}: the caller is no registered device")]
    private partial void UnknownDevice(string call);

    /// <summary>
    /// Logged at Debug, so it is absent at the Information level; the count in the stats still
    /// shows it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Turned away {Call} from device {Device}: {Reason}")]
    private partial void TurnedAway(string call, string device, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Turned away {Call} from {Address}: {Reason}")]
    private partial void TurnedAwayAddress(string call, string address, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Ended {Call} to device {Device}: {Error}")]
    private partial void EndedFeed(string call, string device, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Failed {Call} from device {Device}: the database's answer to the commit was lost")]
    private partial void CommitLost(string call, string device);

    [LoggerMessage(Level = LogLevel.Information, Message = "Gave up {Call} from device {Device}: the phone stopped waiting")]
    private partial void GaveUp(string call, string device);

    [LoggerMessage(Level = LogLevel.Error, Message = "Failed {Call} from device {Device}: the stored document {Collection}/{Id} cannot be read")]
    private partial void Damaged(string call, string device, string collection, string id);

    [LoggerMessage(Level = LogLevel.Information, Message = "Bad request {Call} from device {Device}: {Reason}")]
    private partial void BadRequest(string call, string device, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Failed {Call} from device {Device}: {Error}")]
    private partial void Failed(string call, string device, string error);
}
