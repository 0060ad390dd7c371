/*
 * Carries out store operations as JSON POST calls and turns the answers into snapshots, commit
 * results or exceptions. OpenAsync builds two HTTP clients over one handler and registers the
 * device before it returns a store. Ordinary calls go through PostAsync on the client with a
 * time-out, while feeds take their stream from ListenAsync on the one without. Both send error
 * answers through Failure, and the exception type matters: IsTransient sorts errors by it, and
 * CommitAsync adds the case of a commit whose answer was lost.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text.Json;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Reads;
using Plumora.DocDb.Wire;

namespace Plumora.DocDb.Remote;

/// <summary>
/// The backend of a phone that reaches the store through the service: HTTP/2 over TLS to a server whose
/// certificate's SHA-256 fingerprint is pinned, each call signed by this device's identifier and secret.
/// </summary>
internal sealed class RemoteDocumentStore : IDocumentStore
{
    private readonly HttpClient _client;

    // Feeds stream for as long as they are followed, so the calls' time-out is not theirs; they watch for silence instead.
    private readonly HttpClient _feedClient;

    private RemoteDocumentStore(HttpClient client, HttpClient feedClient, Uri endpoint)
    {
        _client = client;
        _feedClient = feedClient;
        Description = $"Plumora service {endpoint.Authority}";
    }

    public string Description { get; }

    /// <summary>
    /// A call that runs longer than this is cancelled by HttpClient and surfaces as a
    /// TaskCanceledException, which IsTransient counts and CommitAsync turns into doubt.
    /// </summary>
    public TimeSpan AttemptLimit => _client.Timeout;

    // The service migrates the stores it serves.
    public int UnreadableOldDocuments => 0;

    public static async Task<RemoteDocumentStore> OpenAsync(Uri endpoint, string fingerprint, string deviceId, string secret, StoreTimeouts timeouts)
    {
        // Must be hexadecimal, or FromHexString throws before any connection is made. SHA-256
        // gives 32 bytes, so a pin of another length matches no certificate, as FixedTimeEquals is
        // false for unequal lengths.
        var pinned = Convert.FromHexString(fingerprint);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                // The pin is the trust: a self-signed certificate of the right key is accepted, any other refused.
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), pinned),
            },
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        };
        // Only scheme, host and port of the endpoint are kept, so the call "get" goes to /get even
        // when the endpoint had a path. RequestVersionExact makes a call fail rather than fall
        // back to HTTP/1.1.
        var client = new HttpClient(handler)
        {
            BaseAddress = new Uri(endpoint.GetLeftPart(UriPartial.Authority)),
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Timeout = timeouts.ServiceCallTimeout,
        };
        // Shares the handler, and with it the pinned certificate check and the connection pool;
        // disposeHandler is false because the first client owns the handler.
        var feedClient = new HttpClient(handler, disposeHandler: false)
        {
            BaseAddress = client.BaseAddress,
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var authorization = new AuthenticationHeaderValue("Device", $"{deviceId}:{secret}");
        client.DefaultRequestHeaders.Authorization = authorization;
        feedClient.DefaultRequestHeaders.Authorization = authorization;
        var store = new RemoteDocumentStore(client, feedClient, endpoint);
        try
        {
            // The body is empty because the Authorization header already names the device. A
            // refused registration or a wrong certificate therefore fails the opening, not the
            // first read.
            await store.PostAsync("register", WireFormat.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteEndObject();
            })).ConfigureAwait(false);
        }
        catch
        {
            // No store reaches the caller on this path, so nothing else could dispose the clients.
            feedClient.Dispose();
            client.Dispose();
            throw;
        }
        return store;
    }

    public async Task<DocumentSnapshot> GetAsync(DocumentReference document)
    {
        using var reply = await PostAsync("get", WireFormat.Write(writer =>
        {
            writer.WriteStartObject();
            WireFormat.WriteKey(writer, document.Key);
            writer.WriteEndObject();
        })).ConfigureAwait(false);
        return WireFormat.ReadSnapshot(reply.RootElement, document.Parent);
    }

    public async Task<DocumentSnapshot> GetFieldsAsync(DocumentReference document, IReadOnlyCollection<string> fields)
    {
        using var reply = await PostAsync("fields", WireFormat.FieldsRequest(document.Key, fields)).ConfigureAwait(false);
        return WireFormat.ReadSnapshot(reply.RootElement, document.Parent);
    }

    /// <summary>
    /// The feed gets ListenAsync as a delegate, so each reconnection runs on _feedClient with the
    /// same credentials; nothing is opened until its first load, wait or read.
    /// </summary>
    public IChangeFeed OpenFeed(CollectionReference collection, string? documentId = null) => new RemoteChangeFeed(ListenAsync, collection, documentId);

    // The service's feed of a phone's own documents is its own business: a phone follows the collection.
    public Task<List<FeedRow>> FindRowsAsync(CollectionReference collection, string field, string text, long after) =>
        throw new NotSupportedException("A phone follows a collection; the service finds its rows.");

    public async Task<List<DocumentSnapshot>> ListAsync(CollectionReference collection, Action<DocumentDecodeException> skip)
    {
        using var reply = await PostAsync("list", WireFormat.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("collection", collection.Name);
            writer.WriteEndObject();
        })).ConfigureAwait(false);
        return WireFormat.ReadSnapshots(reply.RootElement, collection, skip);
    }

    public async Task<List<DocumentSnapshot>> FindTextAsync(CollectionReference collection, string field, string text)
    {
        using var reply = await PostAsync("find", WireFormat.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("collection", collection.Name);
            writer.WriteString("field", field);
            writer.WriteString("text", text);
            writer.WriteEndObject();
        })).ConfigureAwait(false);
        return WireFormat.ReadSnapshots(reply.RootElement, collection);
    }

    public async Task<List<DocumentSnapshot>> QueryOrderedAsync(OrderedRead read, Action<DocumentDecodeException> skip)
    {
        using var reply = await PostAsync("query", WireFormat.Query(read)).ConfigureAwait(false);
        return WireFormat.ReadSnapshots(reply.RootElement, read.Collection, skip);
    }

    public async Task<bool> CommitAsync(CommitPlan plan, CancellationToken abandoned)
    {
        JsonDocument reply;
        try
        {
            // ConnectionError is let through unchanged because the request was never sent, so
            // IsTransient can count it for another try. A time-out, a cancellation through
            // abandoned and a connection lost midway all become doubt. Error answers from Failure
            // pass unchanged too: a 503 leaves as StoreBusyException.
            reply = await PostAsync("commit", WireFormat.Plan(plan), abandoned).ConfigureAwait(false);
        }
        catch (Exception error) when (error is TaskCanceledException or HttpRequestException { HttpRequestError: not HttpRequestError.ConnectionError })
        {
            // The service may have committed before the answer was lost: trying again could write it twice.
            throw new CommitInDoubtException("The store service did not answer a commit; it may or may not have been written.", error);
        }
        using (reply)
        {
            return reply.RootElement.GetProperty("committed").GetBoolean();
        }
    }

    /// <summary>A call of the service beyond the store's own, signed as this device's; its answer, or the service's error.</summary>
    public Task<JsonDocument> CallAsync(string call, byte[] body, CancellationToken abandoned) => PostAsync(call, body, abandoned);

    /// <summary>A lost read, a connection that was never made, or a call the service turned away.</summary>
    public bool IsTransient(Exception error) =>
        error is HttpRequestException or TaskCanceledException or StoreBusyException;

    public ValueTask DisposeAsync()
    {
        // Disposing _client also disposes the handler both clients share, so it comes last.
        _feedClient.Dispose();
        _client.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The caller owns the returned JsonDocument and must dispose it; on an error answer it is
    /// disposed here, after Failure has read it.
    /// </summary>
    private async Task<JsonDocument> PostAsync(string call, byte[] body, CancellationToken abandoned = default)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // The whole body is buffered before this returns, so the client's time-out covers the
        // answer as well as the headers.
        using var response = await _client.PostAsync(call, content, abandoned).ConfigureAwait(false);
        // Parsed before the status is looked at because error answers carry JSON too; a body that
        // is not JSON throws a JsonException whatever the status.
        var reply = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(abandoned).ConfigureAwait(false), WireFormat.ParseOptions, abandoned).ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            return reply;
        }
        using (reply)
        {
            throw Failure(response, reply);
        }
    }

    /// <summary>The stream of a feed, its first line the changes after the given position.</summary>
    private async Task<Stream> ListenAsync(byte[] request, CancellationToken stop)
    {
        // Version and policy are set again because HttpClient applies its defaults only to
        // messages it creates itself, not to those given to SendAsync.
        using var message = new HttpRequestMessage(HttpMethod.Post, "listen")
        {
            Content = new ByteArrayContent(request),
            Version = HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Returns once the headers are in; the default would wait for the end of a body that goes
        // on as long as the feed.
        var response = await _feedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            // The response is not disposed here, as that would close the stream; the feed's
            // connection disposes the stream when it is dropped.
            return await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        }
        using (response)
        {
            using var reply = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false), WireFormat.ParseOptions, stop).ConfigureAwait(false);
            throw Failure(response, reply);
        }
    }

    private static Exception Failure(HttpResponseMessage response, JsonDocument reply)
    {
        // A missing or null message becomes an empty text, so the status alone still picks the
        // exception.
        var message = reply.RootElement.TryGetProperty("message", out var text) ? text.GetString() ?? "" : "";
        // The status decides whether an error counts as transient: 429 and 503 become
        // StoreBusyException, which IsTransient accepts, while an unlisted 500 becomes an
        // InvalidOperationException, which it does not. A 422 must name the collection and id of
        // the undecodable document, or reading them throws.
        return response.StatusCode switch
        {
            HttpStatusCode.Forbidden => new StoreRefusedException(message),
            HttpStatusCode.NotFound => new DocumentNotFoundException(message),
            HttpStatusCode.UnprocessableEntity => new DocumentDecodeException(
                reply.RootElement.GetProperty("collection").GetString()!, reply.RootElement.GetProperty("id").GetString()!, new InvalidDataException(message)),
            HttpStatusCode.BadRequest => new ArgumentException(message),
            HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable => new StoreBusyException(message),
            // The service sent the commit on, but its database's answer was lost.
            HttpStatusCode.GatewayTimeout => new CommitInDoubtException($"The store service could not tell whether a commit landed: {message}"),
            _ => new InvalidOperationException($"The store service answered {(int)response.StatusCode}: {message}"),
        };
    }
}
