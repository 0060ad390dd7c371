/*
 * Opens one long-lived listen request per collection and adds up the size of the lines that arrive
 * on each. StartAsync builds the client, registers the device, starts a FollowAsync task per
 * collection and waits until each has read its first line, which is not counted. The tasks then go
 * on adding to two shared totals, by interlocked operations because they run concurrently, until
 * DisposeAsync cancels them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Plumora.Bench;

/// <summary>
/// A device that follows collections through the service at the protocol's level and counts the bytes of the frames
/// it is sent after each feed's catch-up: frames with rows, and those that carry the floor alone.
/// </summary>
public sealed class FeedBytes : IAsyncDisposable
{
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _reading = [];
    /// <summary>
    /// Continuations run asynchronously so that StartAsync's caller does not resume inside the
    /// reader that completed this.
    /// </summary>
    private readonly TaskCompletionSource _caughtUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _feedsCaughtUp;
    private long _rowBytes;
    private long _floorBytes;

    private FeedBytes(HttpClient client) => _client = client;

    public long RowBytes => Interlocked.Read(ref _rowBytes);

    public long FloorBytes => Interlocked.Read(ref _floorBytes);

    /// <summary>Registers the device and follows the collections; returns once every feed sent its catch-up.</summary>
    public static async Task<FeedBytes> StartAsync(string storeUrl, string device, params string[] collections)
    {
        var split = storeUrl.IndexOf('#', StringComparison.Ordinal);
        // The store URL ends in the hex SHA-256 of the server's certificate; the connection is
        // accepted on that match alone.
        var pinned = Convert.FromHexString(storeUrl[(split + "#sha256=".Length)..]);
        var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate != null && SHA256.HashData(certificate.GetRawCertData()).SequenceEqual(pinned) },
        })
        {
            BaseAddress = new Uri(storeUrl[..split]),
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Device", $"{device}:{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))}");
        var counter = new FeedBytes(client);
        using (var registered = await client.PostAsync("register", new StringContent("{}", Encoding.UTF8, "application/json")))
        {
            registered.EnsureSuccessStatusCode();
        }
        // At least one collection is needed: with none, nothing completes the wait below and it
        // times out after a minute.
        foreach (var collection in collections) counter._reading.Add(counter.FollowAsync(collection, collections.Length));
        await counter._caughtUp.Task.WaitAsync(TimeSpan.FromMinutes(1));
        return counter;
    }

    private async Task FollowAsync(string collection, int feeds)
    {
        // The client's default version does not apply to a message built by hand, so HTTP/2 is set
        // again here.
        using var request = new HttpRequestMessage(HttpMethod.Post, "listen")
        {
            Content = new StringContent($$"""{"collection":"{{collection}}","after":0}""", Encoding.UTF8, "application/json"),
            Version = HttpVersion.Version20,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        try
        {
            // Returns at the headers, since the body stays open as long as the feed does.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stop.Token);
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(_stop.Token));
            await reader.ReadLineAsync(_stop.Token);
            // Increment returns the new count, so of three feeds only the one that gets 3 ends the
            // wait.
            if (Interlocked.Increment(ref _feedsCaughtUp) == feeds) _caughtUp.TrySetResult();
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                // ReadLineAsync strips the newline, so one byte is added back.
                var bytes = Encoding.UTF8.GetByteCount(line) + 1;
                Interlocked.Add(ref line.StartsWith("{\"rows\":[]", StringComparison.Ordinal) ? ref _floorBytes : ref _rowBytes, bytes);
            }
        }
        catch (Exception error) when (error is OperationCanceledException && _stop.IsCancellationRequested)
        {
        }
        catch (Exception error)
        {
            // Before the catch-up this makes StartAsync fail; afterwards it has no effect, and the
            // rethrown error surfaces when DisposeAsync awaits the readers.
            _caughtUp.TrySetException(error);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The readers are cancelled and awaited first, because they still use the client and the
        // token.
        await _stop.CancelAsync();
        try
        {
            await Task.WhenAll(_reading);
        }
        catch (OperationCanceledException)
        {
        }
        _client.Dispose();
        _stop.Dispose();
    }
}
