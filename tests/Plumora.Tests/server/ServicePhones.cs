using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>A service under the app's rules on a SQLite file, its log, and phones that reach the store only through it.</summary>
internal sealed class ServicePhones : IAsyncDisposable
{
    private readonly List<IDocumentDatabase> _opened = [];
    private readonly List<string> _secrets = [];

    private ServicePhones(string backendUrl, PlumoraService service, ServiceLog log)
    {
        BackendUrl = backendUrl;
        Service = service;
        Log = log;
        Backend = TestStores.Open(backendUrl);
    }

    public string BackendUrl { get; }

    public PlumoraService Service { get; }

    /// <summary>The store behind the service, read directly.</summary>
    public IDocumentDatabase Backend { get; }

    public ServiceLog Log { get; }

    public static async Task<ServicePhones> StartAsync(string? backendUrl = null, double writesPerSecond = 20)
    {
        backendUrl ??= TestStores.NewSqliteUrl();
        var log = new ServiceLog();
        var service = await PlumoraService.StartAsync(new ServiceOptions { Store = backendUrl, Listen = "127.0.0.1:0", WritesPerSecond = writesPerSecond }, log.AddTo);
        return new ServicePhones(backendUrl, service, log);
    }

    /// <summary>The secrets of the phones made so far.</summary>
    public IReadOnlyList<string> Secrets => _secrets;

    public string[] LogLines() => Log.Lines;

    /// <summary>What the service warned of: refusals and failures.</summary>
    public string[] Warnings() => Log.Warnings;

    /// <summary>A signed-in phone whose database is the service, as a registered device of its own.</summary>
    public Phone Phone(string name, StoreTimeouts? timeouts = null)
    {
        var (database, device) = Device(timeouts);
        return new Phone(database, name, device);
    }

    /// <summary>A registered device's database through the service, for an app to start on, and its id.</summary>
    public (IDocumentDatabase Database, string DeviceId) Device(StoreTimeouts? timeouts = null)
    {
        var preferences = new MemoryPreferences();
        var database = DocumentDatabase.OpenAsync(Service.StoreUrl, DeviceIdentity.Of(preferences), timeouts: timeouts).GetAwaiter().GetResult();
        _opened.Add(database);
        _secrets.Add(DeviceSecret.LoadOrCreate(preferences));
        return (database, DeviceIdentifier.LoadOrCreate(preferences));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var database in _opened) await database.DisposeAsync();
        await Backend.DisposeAsync();
        await Service.DisposeAsync();
    }
}
