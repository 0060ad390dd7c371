/*
 * Starts the service with chosen rates, sends it raw calls through HostileClient and judges it by
 * status codes, stored documents and log lines. The rate tests flood reads, writes or
 * registrations, and check both that calls are turned away and that a refusal leaves nothing
 * behind. The identity tests present a known device id with another secret, and take an account
 * written straight to the store through refusal, a claim by the server program and sign-in.
 * Clients register before their other calls, because a device that is not registered is answered
 * Unauthorized.
 */
using System.Diagnostics;
using System.Net;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>Rates and identities: what one device or address may do to the others, and how an account from before the service is claimed.</summary>
public sealed class ServiceLimitsTests
{
    /// <summary>
    /// Shared by several clients on purpose: in the flood test the two phones differ by device id
    /// alone.
    /// </summary>
    private const string Secret = "5ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7e75ec7";

    [Fact]
    public async Task A_device_that_floods_reads_is_turned_away_while_another_phones_calls_all_go_through()
    {
        await using var service = await ServicePhones.StartAsync();
        using var flooder = new HostileClient(service.Service.StoreUrl, "f100d000f100d000f100d000f100d000", Secret);
        using var honest = new HostileClient(service.Service.StoreUrl, "00000000111111112222222233333333", Secret);
        await flooder.RegisterAsync();
        await honest.RegisterAsync();

        // One token ends both the flood and the honest calls, so the two run over the same three
        // seconds.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        // Sixteen loops share one client and so count as one device. Each fills a list of its own,
        // which needs no lock, and the lists are joined after all loops have ended. The token is
        // checked only between calls, so a call under way finishes and its answer is counted.
        var flood = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            var answers = new List<HttpStatusCode>();
            while (!stop.IsCancellationRequested)
            {
                answers.Add((await flooder.PostAsync("list", """{"collection":"followTasks"}""")).Status);
            }
            return answers;
        })).ToList();
        var honestAnswers = new List<(HttpStatusCode Status, TimeSpan Took)>();
        while (!stop.IsCancellationRequested)
        {
            var started = Stopwatch.GetTimestamp();
            var (status, _) = await honest.PostAsync("get", """{"collection":"followTasks","id":"x"}""");
            honestAnswers.Add((status, Stopwatch.GetElapsedTime(started)));
            await Task.Delay(20);
        }
        var flooded = (await Task.WhenAll(flood)).SelectMany(answers => answers).ToList();

        Assert.All(honestAnswers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // More than half must be turned away: of 1000 flood calls, at least 501.
        Assert.True(flooded.Count(status => status == HttpStatusCode.TooManyRequests) > flooded.Count / 2, $"{flooded.Count} flood calls, turned away: {flooded.Count(status => status == HttpStatusCode.TooManyRequests)}");
        // Generous: the honest phone's calls stay within a second each, however the machine is loaded.
        Assert.All(honestAnswers, answer => Assert.InRange(answer.Took, TimeSpan.Zero, TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task A_device_that_floods_the_store_is_turned_away_and_its_writes_are_not_made()
    {
        // At 0.01 writes a second, one more write is earned only every 100 seconds.
        await using var slow = await ServicePhones.StartAsync(writesPerSecond: 0.01);
        using var client = new HostileClient(slow.Service.StoreUrl, "0123456789abcdef0123456789abcdef", Secret);
        await client.RegisterAsync();

        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 150; i++)
        {
            answers.Add((await client.CommitAsync((StoreLayout.Users, $"flood{i}", Plumora.DocDb.Commit.WriteKind.Set,
                new UserData { DeviceId = client.DeviceId, ReferralCode = "flo-0123" }.ToMap()))).Status);
        }

        Assert.Contains(HttpStatusCode.TooManyRequests, answers);
        // The ids "flood0" to "flood149" are all different, so each accepted write would leave a
        // document of its own. Equal counts therefore show that a call answered with a refusal
        // wrote nothing.
        Assert.Equal(answers.Count(status => status == HttpStatusCode.OK), slow.Backend.Documents(StoreLayout.Users).Count);
        Assert.InRange(slow.Backend.Documents(StoreLayout.Users).Count, 0, 1);
    }

    /// <summary>
    /// The first row makes the rate per address tight and the overall rate wide, the second the
    /// reverse. The expected reason then tells which of the two limits turned the device away.
    /// </summary>
    [Theory]
    [InlineData(0.01, 3, 1000, "too many new devices from this address")]
    [InlineData(1000, 1000, 0.01, "too many new devices just now")]
    public async Task Devices_registered_by_the_dozen_are_turned_away_and_stay_unknown(double perAddress, double burst, double overall, string reason)
    {
        await using var service = await PlumoraService.StartAsync(new ServiceOptions
        {
            Store = TestStores.NewSqliteUrl(),
            Registrations = perAddress,
            RegistrationBurst = burst,
            RegistrationsOverall = overall,
            RegistrationsOverallBurst = 3,
        });
        var answers = new List<(HttpStatusCode Registered, HttpStatusCode Listed, string Body)>();
        for (var i = 0; i < 60; i++)
        {
            // D32 pads the number with zeros to 32 digits, so every turn is a new device id.
            using var client = new HostileClient(service.StoreUrl, $"{i:D32}", Secret);
            var (registered, body) = await client.RegisterAsync();
            // Listing straight after registering shows whether the service now knows the device,
            // whatever the registration was answered.
            answers.Add((registered, (await client.PostAsync("list", """{"collection":"followTasks"}""")).Status, body));
        }

        Assert.Contains(answers, answer => answer.Registered == HttpStatusCode.OK && answer.Listed == HttpStatusCode.OK);
        var turnedAway = answers.Where(answer => answer.Registered == HttpStatusCode.TooManyRequests).ToList();
        // Keeps the check below from passing on an empty list, and makes the first element safe to
        // read.
        Assert.NotEmpty(turnedAway);
        Assert.All(turnedAway, answer => Assert.Equal(HttpStatusCode.Unauthorized, answer.Listed));
        Assert.Contains(reason, turnedAway[0].Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_device_id_without_its_secret_proves_nothing()
    {
        await using var service = await ServicePhones.StartAsync();
        using var owner = new HostileClient(service.Service.StoreUrl, "0123456789abcdef0123456789abcdef", Secret);
        await owner.RegisterAsync();
        // The owner has to register first: the second client is refused because its id is already
        // bound to a different secret.
        using var impostor = new HostileClient(service.Service.StoreUrl, owner.DeviceId, new string('0', 64));

        Assert.Equal(HttpStatusCode.Unauthorized, (await impostor.RegisterAsync()).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await impostor.PostAsync("list", """{"collection":"followTasks"}""")).Status);
        Assert.DoesNotContain(service.LogLines(), line => line.Contains(Secret, StringComparison.Ordinal) || line.Contains(new string('0', 64), StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_account_made_before_the_service_is_told_so_on_opening_then_claimed_by_the_operator_with_its_owners_secret_and_signs_in()
    {
        using var folder = new TempFolder();
        var storeUrl = "sqlite:" + Path.Combine(folder.Path, "store.db");
        var preferences = new MemoryPreferences();
        var device = DeviceIdentifier.LoadOrCreate(preferences);
        // Opened straight on the store and without a device identity, this makes an account that
        // has no secret on record. It is closed before any service opens the same store.
        await using (var direct = await DocumentDatabase.OpenAsync(storeUrl))
        {
            var before = new Phone(direct, "olga", device);
            before.Await(() => before.Server.RewardHasBeenLooked(3));
        }
        // The id and the secret come from the same preferences, which are also what the phone
        // signs in with later, so the claim must name exactly this pair.
        var secret = DeviceSecret.LoadOrCreate(preferences);
        await using (var unclaimed = await PlumoraService.StartAsync(new ServiceOptions { Store = storeUrl }))
        {
            // The refusal comes while opening, before the phone can read anything, and OpenProblem
            // turns the exception into the text a user would see.
            var refused = await Assert.ThrowsAsync<StoreRefusedException>(() => DocumentDatabase.OpenAsync(unclaimed.StoreUrl, DeviceIdentity.Of(preferences)));
            Assert.Contains("only its owner may claim it", OpenProblem.Describe(unclaimed.StoreUrl, refused), StringComparison.Ordinal);
        }

        // Runs the built server program as a process of its own, from the test's output folder.
        // Redirecting its streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Plumora.Server")) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "--store", storeUrl, "--claim", device }) start.ArgumentList.Add(argument);
        using (var claim = Process.Start(start)!)
        {
            // The secret goes in through standard input, not among the arguments. Closing the
            // stream marks the end of input, so the program is not left waiting for more.
            await claim.StandardInput.WriteLineAsync(secret);
            claim.StandardInput.Close();
            await claim.WaitForExitAsync();
            Assert.Equal(0, claim.ExitCode);
        }
        await using var service = await PlumoraService.StartAsync(new ServiceOptions { Store = storeUrl });
        await using var through = await DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(preferences));
        var after = new Phone(through, "olga", device);

        // The three stars were earned before the service existed, so finding them shows that the
        // old account was claimed and not replaced by a new one.
        Assert.Equal(3, after.User.StarsAmount);
    }
}
