using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Plumora.Exchange;
using Plumora.Server;

var (options, problem) = ServiceConfiguration.Read(args);
if (options == null)
{
    Console.Error.WriteLine(problem);
    return 2;
}
// Only the default store's folder is made; a store that is named names a folder that is there.
if (options.Store == ServiceConfiguration.DefaultStore) UserFolders.MakeDefaultStoreFolder();
if (options.Claim is { } device)
{
    return await DeviceClaim.RunAsync(options, device, Console.In);
}
PlumoraService service;
try
{
    service = await PlumoraService.StartAsync(options, logging => logging.SetMinimumLevel(options.LogLevel).AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.UseUtcTimestamp = true;
        console.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
        console.ColorBehavior = LoggerColorBehavior.Disabled;
    }));
}
catch (Exception error) when (StartFailure.Describe(options, error) is { } reason)
{
    Console.Error.WriteLine($"Plumora service did not start: {reason}");
    return 1;
}
await using (service)
{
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
}
return 0;
