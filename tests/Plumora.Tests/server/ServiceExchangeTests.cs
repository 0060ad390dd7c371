/*
 * Runs the simulator's phones against a service over a fresh SQLite store, then checks its audit,
 * the service's warnings and the amount of work done. The phones go through the service, while the
 * audit is given the database itself.
 */
using Plumora.Server;
using Plumora.Simulator;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>Simulated phones, each a registered device, exchange through the service under the app's rules exactly as on the database.</summary>
public sealed class ServiceExchangeTests
{
    [Fact]
    public async Task Eight_phones_through_the_service_leave_a_store_whose_every_count_adds_up_and_nothing_is_refused()
    {
        var backend = TestStores.NewSqliteUrl();
        var log = new ServiceLog();
        await using var service = await PlumoraService.StartAsync(new ServiceOptions { Store = backend, Listen = "127.0.0.1:0" }, log.AddTo);
        var output = new StringWriter();
        var options = new SimulatorOptions { Store = service.StoreUrl, AuditStore = backend, Phones = 8, Tasks = 120, Seed = 11, MaxSeconds = 150 };

        var result = await Simulation.RunAsync(options, output);

        Assert.True(result.Exact && log.Warnings.Length == 0, output + string.Join("\n", log.Warnings));
        // At least 112 of the 120 tasks must be credited, a margin of one per phone.
        Assert.InRange(result.Report.Credits, 120 - options.Phones, int.MaxValue);
        Assert.True(result.Report.Orders >= 3 * options.Phones, output.ToString());
    }
}
