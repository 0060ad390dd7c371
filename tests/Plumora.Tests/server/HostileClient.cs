using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Wire;

namespace Plumora.Tests.Server;

/// <summary>A client that speaks the service's protocol itself, with a registered device, and sends whatever it likes.</summary>
internal sealed class HostileClient : IDisposable
{
    private readonly HttpClient _client;

    public HostileClient(string storeUrl, string deviceId, string secret)
    {
        var split = storeUrl.IndexOf('#', StringComparison.Ordinal);
        var pinned = Convert.FromHexString(storeUrl[(split + "#sha256=".Length)..]);
        DeviceId = deviceId;
        _client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, _) => SHA256.HashData(certificate!.GetRawCertData()).SequenceEqual(pinned) },
        })
        {
            BaseAddress = new Uri(storeUrl[..split]),
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Device", $"{deviceId}:{secret}");
    }

    public string DeviceId { get; }

    public Task<(HttpStatusCode Status, string Body)> RegisterAsync() => PostAsync("register", "{}");

    /// <summary>Sends the writes as one commit, encoded as the app encodes its plans.</summary>
    public Task<(HttpStatusCode Status, string Body)> CommitAsync(params (string Collection, string Id, WriteKind Kind, Dictionary<string, object?>? Data)[] writes)
    {
        var operations = writes.Select(write => new WriteOperation(new DocumentKey(write.Collection, write.Id), write.Kind,
            write.Data == null ? null : ValueNormalizer.WriteData(write.Data, allowDelete: write.Kind == WriteKind.Update))).ToList();
        var plan = new CommitPlan(operations);
        return PostAsync("commit", Encoding.UTF8.GetString(WireFormat.Plan(plan)));
    }

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string call, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await _client.PostAsync(call, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Follows a collection for the time given: the answer's status, and each frame it sent (the first is the
    /// catch-up) as its rows and floor; a refusal's body as its only line.
    /// </summary>
    public async Task<(HttpStatusCode Status, List<FeedLine> Lines)> ListenAsync(string collection, long after, TimeSpan listening)
    {
        using var content = new StringContent($$"""{"collection":"{{collection}}","after":{{after}}}""", Encoding.UTF8, "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "listen") { Content = content, Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var lines = new List<FeedLine>();
        if (!response.IsSuccessStatusCode)
        {
            lines.Add(new FeedLine(await response.Content.ReadAsStringAsync(), [], null));
            return (response.StatusCode, lines);
        }
        using var stop = new CancellationTokenSource(listening);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        try
        {
            while (await reader.ReadLineAsync(stop.Token) is { } line) lines.Add(FeedLine.Of(line));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        return (response.StatusCode, lines);
    }

    /// <summary>Follows a collection until disposed, frame by frame.</summary>
    public async Task<FeedStream> FollowAsync(string collection, long after)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "listen")
        {
            Content = new StringContent($$"""{"collection":"{{collection}}","after":{{after}}}""", Encoding.UTF8, "application/json"),
            Version = HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        request.Dispose();
        Assert.True(response.IsSuccessStatusCode, $"listen answered {response.StatusCode}");
        return new FeedStream(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>An open feed, read a frame at a time.</summary>
internal sealed class FeedStream(HttpResponseMessage response, StreamReader reader) : IDisposable
{
    /// <summary>The next frame, or a failure when none comes in time.</summary>
    public async Task<FeedLine> NextAsync(TimeSpan? within = null)
    {
        using var stop = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(10));
        return FeedLine.Of(await reader.ReadLineAsync(stop.Token) ?? throw new IOException("The feed ended."));
    }

    /// <summary>The next frame that carries rows; the floor-only frames before it are passed over.</summary>
    public async Task<FeedLine> NextRowsAsync()
    {
        for (var frame = await NextAsync(); ; frame = await NextAsync())
        {
            if (frame.Rows.Count > 0) return frame;
        }
    }

    /// <summary>The floor of the next frame whose floor is at least <paramref name="atLeast"/> (a floor stays below commits still running anywhere).</summary>
    public async Task<long> NextFloorAsync(long atLeast = 0)
    {
        for (var frame = await NextAsync(); ; frame = await NextAsync())
        {
            if (frame.Floor is { } floor && floor >= atLeast) return floor;
        }
    }

    public void Dispose()
    {
        reader.Dispose();
        response.Dispose();
    }
}

/// <summary>One frame of a feed as it came: the line, each row's kind, document, field and value, and the floor.</summary>
internal sealed record FeedLine(string Text, List<(int Kind, string Id, string? Name, string? Value, long Version)> Rows, long? Floor)
{
    public static FeedLine Of(string line)
    {
        using var frame = JsonDocument.Parse(line);
        var rows = frame.RootElement.GetProperty("rows").EnumerateArray().Select(row => (row[0].GetInt32(), row[1].GetString()!,
            row[2].ValueKind == JsonValueKind.Null ? null : row[2].GetString(),
            row[3].ValueKind == JsonValueKind.Null ? null : Encoding.UTF8.GetString(row[3].GetBytesFromBase64()), row[4].GetInt64())).ToList();
        return new FeedLine(line, rows, frame.RootElement.TryGetProperty("floor", out var floor) ? floor.GetInt64() : null);
    }
}
