using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Plumora.DocDb.Api;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Open;

namespace Plumora.Server;

/// <summary>
/// One service process: Kestrel on HTTP/2 over TLS in front of one backend. It keeps no state of its own
/// beyond caches, so several processes over one PostgreSQL serve the same phones.
/// </summary>
public sealed partial class PlumoraService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IDocumentStore _store;
    private readonly AppStoreKey _appStore;
    private readonly ILogger<PlumoraService> _log;

    private PlumoraService(WebApplication app, IDocumentStore store, AppStoreKey appStore, string storeUrl, string fingerprint)
    {
        _app = app;
        _store = store;
        _appStore = appStore;
        _log = app.Services.GetRequiredService<ILogger<PlumoraService>>();
        StoreUrl = storeUrl;
        Fingerprint = fingerprint;
    }

    /// <summary>What the app's --store takes: https://HOST:PORT#sha256=FINGERPRINT.</summary>
    public string StoreUrl { get; }

    public string Fingerprint { get; }

    /// <param name="logging">Where the log goes (the console, for the program); nowhere when null.</param>
    public static Task<PlumoraService> StartAsync(ServiceOptions options, Action<ILoggingBuilder>? logging = null) =>
        StartAsync(options, null, logging);

    /// <param name="rules">The app's rules, checking receipts with the app store's key, when null.</param>
    /// <param name="clock">Times the feeds' pace between reads and the minute summary; the system's clock when null.</param>
    internal static async Task<PlumoraService> StartAsync(ServiceOptions options, IAccessRules? rules, Action<ILoggingBuilder>? logging, TimeProvider? clock = null)
    {
        var (store, standby) = await BackendStore.OpenAsync(options.Store, options.StandbyLag);
        AppStoreKey? appStore = null;
        try
        {
            var certificate = SelfSignedCertificate.LoadOrCreate(options.Certificate);
            appStore = AppStoreKey.LoadOrCreate(options.AppStoreKey);
            var database = new Database(store, StoreTimeouts.Default, NullLogger.Instance);
            var tags = await OrdererTags.LoadOrCreateAsync(store, database);
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // The web host's own lines say little a reader of this service needs; its warnings still show.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            logging?.Invoke(builder.Logging);
            builder.Services.AddSingleton(Options.Create(options));
            builder.Services.AddSingleton(clock ?? TimeProvider.System);
            builder.Services.AddSingleton(store);
            if (standby != null)
            {
                builder.Services.AddSingleton(standby);
            }
            builder.Services.AddSingleton(rules ?? new AccessRules(appStore.Verifier()));
            // Instances, not made by the container, so that it leaves their disposal (the store's, the key's) to this class.
            builder.Services.AddSingleton(database);
            builder.Services.AddSingleton(tags);
            builder.Services.AddSingleton(appStore);
            builder.Services.AddSingleton<OrderOutcomeReads>();
            builder.Services.AddSingleton<ReadMasks>();
            builder.Services.AddSingleton<ServiceStats>();
            builder.Services.AddSingleton<PhoneConnections>();
            builder.Services.AddSingleton<DeviceRegistry>();
            builder.Services.AddSingleton<DeviceLimits>();
            builder.Services.AddSingleton<GuardedCommit>();
            builder.Services.AddSingleton<FeedHub>();
            builder.Services.AddSingleton<CallHandler>();
            builder.Services.AddHostedService<MinuteSummary>();
            builder.Services.AddProblemDetails();
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.Limits.MaxRequestBodySize = CallHandler.MAX_REQUEST_BYTES;
                kestrel.Listen(options.Endpoint, listen =>
                {
                    listen.Protocols = HttpProtocols.Http2;
                    listen.Use(next => async connection =>
                    {
                        try
                        {
                            await next(connection);
                        }
                        finally
                        {
                            kestrel.ApplicationServices.GetRequiredService<PhoneConnections>().Closed(connection.ConnectionId);
                        }
                    });
                    listen.UseHttps(certificate);
                });
            });
            var app = builder.Build();
            // Calls the service does not have, and failures outside a call, answer as ProblemDetails too.
            app.UseExceptionHandler();
            app.UseStatusCodePages();
            app.MapRegistration().MapReads().MapCommits().MapFeeds().MapAppStore();
            // Before the first call: a credit the ledger does not know yet could otherwise go through again.
            await new HistoryMigration(store, database, app.Services.GetRequiredService<ILogger<HistoryMigration>>()).RunAsync();
            await app.StartAsync();
            var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
            var fingerprint = SelfSignedCertificate.Fingerprint(certificate);
            var address = options.Endpoint.Address.ToString();
            var host = address.Contains(':', StringComparison.Ordinal) ? $"[{address}]" : address;
            var service = new PlumoraService(app, store, appStore, $"https://{host}:{port}#sha256={fingerprint}", fingerprint);
            var shownStore = DocumentDatabase.Redact(options.Store);
            service.Started(shownStore, fingerprint);
            return service;
        }
        catch
        {
            appStore?.Dispose();
            await store.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        var connected = _app.Services.GetRequiredService<PhoneConnections>().Phones;
        Stopping(connected);
        // Ends the phones' feeds, which would otherwise hold the web host's stop until its time-out.
        await _app.Services.GetRequiredService<FeedHub>().DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
        _appStore.Dispose();
        Stopped();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Plumora service on {Store}; certificate SHA-256 {Fingerprint}")]
    private partial void Started(string store, string fingerprint);

    [LoggerMessage(Level = LogLevel.Information, Message = "Plumora service stopping; {Phones} phones were connected")]
    private partial void Stopping(int phones);

    [LoggerMessage(Level = LogLevel.Information, Message = "Plumora service stopped")]
    private partial void Stopped();
}
