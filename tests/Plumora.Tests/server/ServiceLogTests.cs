/*
 * Follows one phone through a connect, a read and a disconnect, then a minute's summary and the
 * service's stop, and checks the lines collected by ServiceLog. Each step waits for its line
 * before the next begins, since the service logs on its own time. The summary runs on a clock that
 * the test moves by hand.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Plumora.DocDb.Open;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>What the service tells its operator at information level: phones coming and going, a line a minute, its stop.</summary>
public sealed class ServiceLogTests
{
    [Fact]
    public async Task The_log_tells_each_phones_connect_and_disconnect_a_summary_a_minute_and_the_stop()
    {
        var log = new ServiceLog();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var service = await PlumoraService.StartAsync(new ServiceOptions { Store = TestStores.NewSqliteUrl() }, new AccessRules(), log.AddTo, clock);
        var preferences = new MemoryPreferences();
        var device = DeviceIdentifier.LoadOrCreate(preferences);
        await using (var phone = await DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(preferences)))
        {
            await phone.Collection("followTasks").GetAsync();
            await WaitForAsync(() => log.Lines.Any(line => line.StartsWith($"Phone {device} connected from 127.0.0.1", StringComparison.Ordinal)));
        }
        // The disconnect must be logged before the clock moves, or the summary could still count
        // the phone as connected.
        await WaitForAsync(() => log.Lines.Contains($"Phone {device} disconnected"));
        // Brings the summary due at once, without a real minute of waiting.
        clock.Advance(MinuteSummary.Interval);
        await WaitForAsync(() => log.Lines.Any(line => line.StartsWith("Last minute: 2 requests, 0 refused, 0 turned away, 0 phones connected", StringComparison.Ordinal)));
        await service.DisposeAsync();

        // Read only after disposal has finished, so these two must be the very last lines.
        Assert.Equal(["Plumora service stopping; 0 phones were connected", "Plumora service stopped"], log.Lines[^2..]);
        Assert.All(log.Entries.Where(entry => entry.Text.StartsWith("Phone ", StringComparison.Ordinal) || entry.Text.StartsWith("Last minute", StringComparison.Ordinal)),
            entry => Assert.Equal(LogLevel.Information, entry.Level));
    }

    /// <summary>
    /// Polls every 20 ms and fails after 500 pauses, about ten seconds.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        for (var waited = 0; !condition(); waited += 20)
        {
            Assert.True(waited < 10_000, "The line did not come in time.");
            await Task.Delay(20);
        }
    }
}
