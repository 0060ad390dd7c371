using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Plumora.DocDb.Api;

namespace Plumora.Server;

/// <summary>
/// The operator's way to hand an account made before the service to its owner: the device id and the secret from
/// the owner's profile are registered straight in the store, so no one who merely read the id can take it.
/// </summary>
internal static class DeviceClaim
{
    public static async Task<int> RunAsync(ServiceOptions options, string device, TextReader input)
    {
        var secret = (await input.ReadLineAsync())?.Trim() ?? "";
        try
        {
            var store = await BackendStore.OpenAsync(options.Store);
            await using var database = new Database(store, StoreTimeouts.Default, NullLogger.Instance);
            var claimed = await new DeviceRegistry(store, database, Options.Create(options)).ClaimAsync(device, secret);
            Console.WriteLine(claimed ? $"Device {device} is registered with the secret read; its phone can reach the service now." : $"Device {device} is registered already; nothing changed.");
            return claimed ? 0 : 1;
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            return 2;
        }
        catch (Exception error) when (StartFailure.Describe(options, error) is { } reason)
        {
            Console.Error.WriteLine($"The claim was not made: {reason}");
            return 1;
        }
    }
}
