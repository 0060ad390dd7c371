using System.Globalization;
using System.Runtime.InteropServices;
using Plumora.DocDb.Open;
using Plumora.Exchange;
using Plumora.Server;

// The database credentials come from PLUMORA_SERVER_STORE (or --store) and are never printed.
var backend = Environment.GetEnvironmentVariable("PLUMORA_SERVER_STORE");
var listen = "127.0.0.1:7443";
var certificate = Path.Combine(UserFolders.Data, "service.pfx");
double? registrations = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--store": backend = args[i + 1]; break;
        case "--listen": listen = args[i + 1]; break;
        case "--certificate": certificate = args[i + 1]; break;
        case "--registrations":
            if (!double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var perSecond) || !(perSecond > 0) || !double.IsFinite(perSecond))
            {
                Console.Error.WriteLine("--registrations takes a positive number of new devices per second from one address");
                return 2;
            }
            registrations = perSecond;
            break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}; use --store URL, --listen HOST:PORT, --certificate PATH, --registrations PER_SECOND");
            return 2;
    }
}
backend ??= "sqlite:" + UserFolders.DefaultStore;
var split = listen.LastIndexOf(':');
if (split < 0 || !int.TryParse(listen[(split + 1)..], out var port))
{
    Console.Error.WriteLine($"--listen takes HOST:PORT, not {listen}");
    return 2;
}
var options = new ServiceOptions(backend) { Address = listen[..split].Trim('[', ']'), Port = port, CertificatePath = certificate };
if (registrations is { } allowed)
{
    // One address stands for many phones behind it (a carrier's gateway, or a benchmark on loopback).
    options = options with { RegistrationsPerSecond = allowed, RegistrationBurst = Math.Max(options.RegistrationBurst, allowed) };
}
await using var service = await PlumoraService.StartAsync(options, line => Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}"));
Console.WriteLine($"Plumora service on {DocumentDatabase.Redact(backend)}; certificate SHA-256 {service.Fingerprint}");
Console.WriteLine($"Point the app at it: --store \"{service.StoreUrl}\"");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
// The web host takes SIGTERM for itself and so ProcessExit never comes: without this, kill and service managers could not stop it.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    stop.TrySetResult();
});
await stop.Task;
return 0;
