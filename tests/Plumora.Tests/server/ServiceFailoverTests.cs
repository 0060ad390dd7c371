using System.Diagnostics;
using Plumora.DocDb.Api;
using Plumora.DocDb.Feed;
using Plumora.DocDb.Open;
using Plumora.DocDb.Values;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Simulator;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;
using Xunit.Abstractions;

namespace Plumora.Tests.Server;

/// <summary>
/// Simulated phones credit through the service over a primary and its synchronous standby; the primary is killed
/// (SIGKILL) and the standby promoted. The service carries on against it: calls in flight fail as in doubt and are
/// settled by the idempotent writes, the feed's listeners resume on the new primary from their floor, nothing
/// acknowledged is lost or doubled, and the audit ends exact. Under load, writers beside the phones keep the primary
/// busy and every commit is held at its end when it dies, so that calls are surely in doubt. One class per case, so
/// the two run side by side.
/// </summary>
public abstract class ServiceFailoverTests(bool underLoad, ITestOutputHelper output)
{
    private const int Phones = 8;

    [SkippableFact]
    public async Task The_service_carries_on_against_the_promoted_standby_with_nothing_acknowledged_lost_or_doubled()
    {
        using var pair = new StandbyPair();
        using var folder = new TempFolder();
        var options = new ServiceOptions
        {
            Store = pair.Hosts,
            Listen = "127.0.0.1:0",
            Certificate = Path.Combine(folder.Path, "service.pfx"),
            Registrations = 100,
            ReadStandby = 200,
            // The probe writes back to back, so that the gap it sees is the failover's alone.
            WritesPerSecond = 1_000,
            WriteBurst = 1_000,
            ReadsPerSecond = 1_000,
            ReadBurst = 1_000,
        };
        var serviceLog = new ServiceLog();
        await using var service = await PlumoraService.StartAsync(options, serviceLog.AddTo);
        await using var audit = await DocumentDatabase.OpenAsync(pair.Hosts);
        await using var follower = await DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(new MemoryPreferences()));
        await using var follows = await FeedMirror.StartAsync(follower.Collection(StoreLayout.FollowTasks));
        await using var likes = await FeedMirror.StartAsync(follower.Collection(StoreLayout.LikeTasks));
        var failover = new Failover(pair, service, underLoad ? audit : null);
        var log = new StringWriter();

        var result = await Simulation.RunAsync(
            new SimulatorOptions { Store = service.StoreUrl, AuditStore = pair.Hosts, Phones = Phones, Seed = 27, MaxSeconds = 240, Beside = failover.RunAsync },
            log);

        var inDoubt = serviceLog.Lines.Count(line => line.Contains("answer to the commit was lost", StringComparison.Ordinal));
        output.WriteLine($"Phones could not commit for {failover.WithoutCommits.TotalSeconds:F2} s, {failover.AfterKill.TotalSeconds:F2} s of it after the kill; " +
            $"the promotion took {failover.Promotion.TotalSeconds:F2} s; {inDoubt} commits in doubt at the service, " +
            $"{serviceLog.Lines.Count(line => line.Contains("lost the database", StringComparison.Ordinal))} feeds reconnected.");
        Assert.True(result.Exact, log.ToString());
        Assert.True(!underLoad || inDoubt > 0, "The commits held when the primary died were not answered as in doubt.");
        var history = audit.Documents(StoreLayout.StarsHistory).Select(document => StarsChange.FromMap(document.Data)).ToList();
        Assert.InRange(history.Count(change => change.IsCredit), result.Progress.Credited, int.MaxValue);
        var phones = history.Where(change => change.DeviceId != failover.ProbeDevice).ToList();
        Assert.InRange(phones.Count(change => change.Kind is StarsChange.LikesOrder or StarsChange.FollowersOrder), result.Progress.Orders, int.MaxValue);
        Assert.InRange(phones.Count(change => change.Kind == StarsChange.Purchase), result.Progress.Purchases, int.MaxValue);
        // The probe's every write was acknowledged or it failed the run: what the store holds of it is exactly that.
        var probe = history.Where(change => change.DeviceId == failover.ProbeDevice).ToList();
        Assert.Equal(failover.ProbePurchases, probe.Count(change => change.Kind == StarsChange.Purchase));
        Assert.Equal(failover.ProbeOrders, probe.Count(change => change.Kind == StarsChange.FollowersOrder));
        await failover.AssertLoadStoredAsync();
        await follows.AssertMatchesAFreshLoadAsync(follower);
        await likes.AssertMatchesAFreshLoadAsync(follower);
    }

    /// <summary>
    /// Waits for the phones to be at work, then kills the primary while a probe phone writes back to back (a star
    /// pack, then a followers order that spends it; and, under load, writers hammer the primary), promotes the
    /// standby, and stops the phones once they and the probe have committed on the new primary.
    /// </summary>
    private sealed class Failover(StandbyPair pair, PlumoraService service, IDocumentDatabase? load)
    {
        private const int Followers = 40;

        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<TimeSpan> _written = [];
        private BalanceWriters? _writers;

        public TimeSpan WithoutCommits { get; private set; }

        public TimeSpan AfterKill { get; private set; }

        public TimeSpan Promotion { get; private set; }

        public int ProbePurchases { get; private set; }

        public int ProbeOrders { get; private set; }

        public string ProbeDevice { get; private set; } = "";

        public Task AssertLoadStoredAsync() => _writers?.AssertStoredAsync() ?? Task.CompletedTask;

        public async Task RunAsync(SimulationProgress progress)
        {
            try
            {
                await Until.TrueAsync(() => progress.Credited >= 2 * Phones, TimeSpan.FromSeconds(120));
                var preferences = new MemoryPreferences();
                await using var database = await DocumentDatabase.OpenAsync(service.StoreUrl, DeviceIdentity.Of(preferences));
                ProbeDevice = DeviceIdentifier.LoadOrCreate(preferences);
                using var stopProbe = new CancellationTokenSource();
                var probe = Task.Factory.StartNew(() => Probe(database, stopProbe.Token), TaskCreationOptions.LongRunning);
                await Until.TrueAsync(() => Written(after: TimeSpan.Zero) >= 10 || probe.IsFaulted);
                if (load != null)
                {
                    _writers = new BalanceWriters(load, 16, _clock);
                    await Until.TrueAsync(() => _writers.Acknowledged >= 100);
                    await pair.HoldCommitsAsync();
                    // The probe writes back to back, so its next commit is among those held.
                    await Until.TrueAsync(async () => await pair.HeldCommitsAsync() >= 1);
                    await Task.Delay(TimeSpan.FromMilliseconds(300));
                }

                var creditedBefore = progress.Credited;
                pair.KillPrimary();
                // Once it returns: a write acknowledged while the script looked for the primary's processes came before.
                var killed = _clock.Elapsed;
                pair.Promote();
                Promotion = _clock.Elapsed - killed;
                await Until.TrueAsync(() => Written(after: killed) >= 10 || probe.IsFaulted);
                await Until.TrueAsync(() => progress.Credited >= creditedBefore + 2 * Phones, TimeSpan.FromSeconds(120));
                await stopProbe.CancelAsync();
                await probe;
                lock (_written)
                {
                    WithoutCommits = _written.First(at => at > killed) - _written.Last(at => at < killed);
                    AfterKill = _written.First(at => at > killed) - killed;
                }
                if (_writers != null)
                {
                    await _writers.StopAsync();
                }
            }
            finally
            {
                progress.Stop();
            }
        }

        /// <summary>Writes back to back; its balance stays below what would flag it, whose orders shrink.</summary>
        private void Probe(IDocumentDatabase database, CancellationToken stop)
        {
            var phone = new Phone(database, "failoverprobe", ProbeDevice);
            while (!stop.IsCancellationRequested)
            {
                phone.BuyStars(100);
                ProbePurchases++;
                Acknowledged();
                if (phone.Await(() => phone.Server.AddFollowers(Followers)))
                {
                    ProbeOrders++;
                    Acknowledged();
                }
            }
        }

        private void Acknowledged()
        {
            lock (_written) _written.Add(_clock.Elapsed);
        }

        private int Written(TimeSpan after)
        {
            lock (_written) return _written.Count(at => at > after);
        }
    }

    /// <summary>A phone's view of a collection through the service, built from its feed alone.</summary>
    private sealed class FeedMirror : IAsyncDisposable
    {
        private static readonly string[] Counts = [nameof(VideoTikTok.LikesLeft), nameof(FollowTask.FollowersLeft)];

        private readonly SingleThreadContext _ui = new();
        private readonly Dictionary<string, Dictionary<string, object?>> _documents = new(StringComparer.Ordinal);
        private readonly CollectionReference _collection;
        private CollectionListener _listener = null!;
        private bool _loaded;

        private FeedMirror(CollectionReference collection) => _collection = collection;

        public static async Task<FeedMirror> StartAsync(CollectionReference collection)
        {
            var mirror = new FeedMirror(collection);
            mirror._listener = await mirror._ui.RunAsync(() => Task.FromResult(collection.Listen(mirror.Apply)));
            return mirror;
        }

        /// <summary>
        /// The mirror comes to hold, document for document and field for field, what a phone's first load through the
        /// service shows now (order entries carry their orderer's tag, so the stored rows are not what a phone sees),
        /// but for the count of an order still open, which only its orderer is sent as it falls.
        /// </summary>
        public async Task AssertMatchesAFreshLoadAsync(IDocumentDatabase phone)
        {
            await using var fresh = await StartAsync(phone.Collection(_collection.Name));
            await Until.TrueAsync(() => fresh.Loaded && Matches(fresh.Copy()), TimeSpan.FromSeconds(20));
        }

        private bool Loaded
        {
            get
            {
                lock (_documents) return _loaded;
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _ui.RunAsync(() =>
            {
                _listener.Stop();
                return Task.FromResult(true);
            });
            _ui.Dispose();
        }

        private void Apply(IReadOnlyList<FeedChange> changes)
        {
            lock (_documents)
            {
                _loaded = true;
                foreach (var change in changes)
                {
                    if (change.Kind == ChangeKind.Removed)
                    {
                        _documents.Remove(change.Id);
                        continue;
                    }
                    if (change.Whole || !_documents.TryGetValue(change.Id, out var fields))
                    {
                        _documents[change.Id] = fields = new Dictionary<string, object?>(StringComparer.Ordinal);
                    }
                    foreach (var (name, value) in change.Fields)
                    {
                        fields[name] = value;
                    }
                    foreach (var name in change.RemovedFields)
                    {
                        fields.Remove(name);
                    }
                }
            }
        }

        private static bool SameButOpenCount(object? mirrored, object? loaded) =>
            mirrored is IReadOnlyDictionary<string, object?> entry && loaded is IReadOnlyDictionary<string, object?> fresh
                ? entry.Count == fresh.Count && fresh.All(field => entry.TryGetValue(field.Key, out var value)
                    && (ValueEquality.Same(value, field.Value) || (Counts.Contains(field.Key) && value is long and > 0 && field.Value is long and > 0)))
                : ValueEquality.Same(mirrored, loaded);

        private Dictionary<string, Dictionary<string, object?>> Copy()
        {
            lock (_documents) return _documents.ToDictionary(document => document.Key, document => new Dictionary<string, object?>(document.Value), StringComparer.Ordinal);
        }

        private bool Matches(Dictionary<string, Dictionary<string, object?>> other)
        {
            lock (_documents)
            {
                return _documents.Count == other.Count && other.All(document =>
                    _documents.TryGetValue(document.Key, out var fields) && fields.Count == document.Value.Count
                    && document.Value.All(field => fields.TryGetValue(field.Key, out var value) && SameButOpenCount(value, field.Value)));
            }
        }
    }
}

public sealed class ServiceFailoverOnACleanPrimaryTests(ITestOutputHelper output) : ServiceFailoverTests(underLoad: false, output);

public sealed class ServiceFailoverUnderLoadTests(ITestOutputHelper output) : ServiceFailoverTests(underLoad: true, output);
