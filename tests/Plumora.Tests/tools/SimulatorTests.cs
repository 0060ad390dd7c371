using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Simulator;
using Plumora.Tests.Support;

namespace Plumora.Tests.Tools;

/// <summary>
/// Simulated phones on one store: the counts in the store add up, and the audit sees when they do not.
/// One class per backend, so the two runs (most of their time is the phones' real-time waits) go side by side.
/// </summary>
public abstract class SimulatorTests(string backend)
{
    [SkippableFact]
    public async Task Eight_phones_earning_and_ordering_leave_a_store_whose_every_count_adds_up()
    {
        Skip.IfNot(((IEnumerable<object[]>)TestStores.Backends).Any(row => (string)row[0] == backend), "PostgreSQL runs through test.sh.");
        var url = TestStores.NewUrl(backend);
        var output = new StringWriter();
        var options = new SimulatorOptions { Store = url, Phones = 8, Tasks = 150, Seed = 7, MaxSeconds = 150 };

        var result = await Simulation.RunAsync(options, output);

        Assert.True(result.Exact, output.ToString());
        Assert.InRange(result.Report.Credits, 150 - options.Phones, int.MaxValue);
        Assert.True(result.Report.Orders >= 3 * options.Phones, output.ToString());
        Assert.Equal(result.Report.Credits - result.Report.CreditsWithoutOrder, result.Report.Delivered);
        Assert.Contains("credits per second:", output.ToString());

        // A balance changed behind the store's back, and a credit whose record is lost, are both found.
        var database = TestStores.Open(url);
        var account = database.Documents(StoreLayout.Users)[0];
        await account.Reference.UpdateAsync(new Dictionary<string, object?> { [nameof(UserData.StarsAmount)] = (long)account.Data[nameof(UserData.StarsAmount)]! + 1 });
        var credit = database.Documents(StoreLayout.StarsHistory).First(document => StarsChange.FromMap(document.Data) is { IsCredit: true, EntryKey: not null });
        await credit.Reference.DeleteAsync();

        var audit = await StoreAudit.RunAsync(database);

        Assert.Contains(audit.Differences, d => d.StartsWith($"account {account.Data[nameof(UserData.DeviceId)]} holds", StringComparison.Ordinal));
        Assert.Contains(audit.Differences, d => d.Contains(" credited", StringComparison.Ordinal) && d.StartsWith("order ", StringComparison.Ordinal));
        Assert.Contains(audit.Differences, d => d.Contains("lists", StringComparison.Ordinal));
        Assert.Contains(audit.Differences, d => d.StartsWith("My orders shows", StringComparison.Ordinal));
        database.Close();
    }
}
