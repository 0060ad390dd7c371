using Plumora.Server;
using Plumora.Simulator;
using Plumora.Tests.Support;

namespace Plumora.Tests.Tools;

/// <summary>Simulated phones through the service, under its rules and feeds: the store behind it adds up as exactly as on a store of their own.</summary>
public sealed class SimulatorThroughTheServiceTests
{
    [Fact]
    public async Task Phones_earning_and_ordering_through_the_service_leave_a_store_whose_every_count_adds_up()
    {
        var backend = TestStores.NewSqliteUrl();
        await using var service = await PlumoraService.StartAsync(new ServiceOptions { Store = backend });
        var output = new StringWriter();
        var options = new SimulatorOptions { Store = service.StoreUrl, AuditStore = backend, Phones = 6, Tasks = 100, Seed = 11, MaxSeconds = 150 };

        var result = await Simulation.RunAsync(options, output);

        Assert.True(result.Exact, output.ToString());
        Assert.InRange(result.Report.Credits, 100 - options.Phones, int.MaxValue);
        Assert.True(result.Report.Orders >= options.Phones, output.ToString());
        Assert.Equal(result.Report.Credits - result.Report.CreditsWithoutOrder, result.Report.Delivered);
    }
}
