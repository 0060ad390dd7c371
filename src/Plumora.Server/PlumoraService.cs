using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;

namespace Plumora.Server;

/// <summary>
/// One service process: Kestrel on HTTP/2 over TLS in front of one backend. It keeps no state of its own
/// beyond caches, so several processes over one PostgreSQL serve the same phones.
/// </summary>
public sealed class PlumoraService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IDocumentStore _store;
    private readonly FeedHub _feeds;

    private PlumoraService(WebApplication app, IDocumentStore store, FeedHub feeds, string storeUrl, string fingerprint)
    {
        _app = app;
        _store = store;
        _feeds = feeds;
        StoreUrl = storeUrl;
        Fingerprint = fingerprint;
    }

    /// <summary>What the app's --store takes: https://HOST:PORT#sha256=FINGERPRINT.</summary>
    public string StoreUrl { get; }

    public string Fingerprint { get; }

    public static Task<PlumoraService> StartAsync(ServiceOptions options, Action<string> log) => StartAsync(options, new AccessRules(), log);

    /// <param name="feedClock">Times the feeds' pace between reads; the system's clock when null.</param>
    internal static async Task<PlumoraService> StartAsync(ServiceOptions options, IAccessRules rules, Action<string> log, TimeProvider? feedClock = null)
    {
        var (store, standby) = await BackendStore.OpenAsync(options.Backend, options.StandbyLag);
        try
        {
            var certificate = SelfSignedCertificate.LoadOrCreate(options.CertificatePath);
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Parse(options.Address), options.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http2;
                listen.UseHttps(certificate);
            }));
            var app = builder.Build();
            var names = new Database(store, StoreTimeouts.Default, NullLogger.Instance);
            var feeds = new FeedHub(store, standby, names, log, feedClock ?? TimeProvider.System);
            new StoreEndpoints(store, standby, names, rules, new DeviceRegistry(store, names, new RateLimiter(options.RegistrationsPerSecond, options.RegistrationBurst)),
                new RateLimiter(options.WritesPerSecond, options.WriteBurst), feeds, log).Map(app);
            await app.StartAsync();
            var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
            var fingerprint = SelfSignedCertificate.Fingerprint(certificate);
            var host = options.Address.Contains(':') ? $"[{options.Address}]" : options.Address;
            return new PlumoraService(app, store, feeds, $"https://{host}:{port}#sha256={fingerprint}", fingerprint);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Ends the phones' feeds, which would otherwise hold the web host's stop until its time-out.
        await _feeds.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
    }
}
