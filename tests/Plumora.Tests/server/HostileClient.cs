using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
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

    public void Dispose() => _client.Dispose();
}
