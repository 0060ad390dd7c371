using System.Diagnostics;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Errors;
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;

namespace Plumora.Bench;

/// <summary>
/// Credits per second of many phones through 1, 2, 4... service processes over one PostgreSQL, each process
/// on its own port and the phones spread over them in turn, against the same phones straight on that
/// PostgreSQL; each stretch on a fresh database, with the CPU every process used meanwhile.
/// </summary>
public static class ServiceBench
{
    private const int Orders = 1_000;
    private const int LIKES = 1_000_000;
    private const int FOLLOWERS = 499;

    // Processes the phones are spread over, besides this one.
    private const int PhoneProcesses = 4;

    // Phones that also follow the likes collection for the feed's figure; straight on PostgreSQL each holds a connection of its own.
    public const int Followers = 20;

    public static async Task<ServiceRun> RunAsync(string postgres, int processes, ServiceStretch stretch)
    {
        var (phones, warmUp, duration) = (stretch.Phones, stretch.WarmUp, stretch.Duration);
        await using var store = await BenchStore.CreateAsync("postgres", postgres);
        await Seed.LikesAsync(store.Database, Orders, LIKES, DateTime.UtcNow);
        await Seed.FollowsAsync(store.Database, Orders, FOLLOWERS, DateTime.UtcNow);
        var services = new List<ServiceProcess>();
        var opened = new List<IDocumentDatabase>();
        var groups = new List<ServicePhones>();
        try
        {
            var pooled = new NpgsqlConnectionStringBuilder(store.Url) { MaxPoolSize = stretch.Pool }.ConnectionString;
            for (var i = 0; i < processes; i++)
            {
                services.Add(await ServiceProcess.StartAsync(pooled, cores: stretch.ServiceCores(i)));
            }
            var stores = processes == 0 ? [store.Url] : services.Select(service => service.StoreUrl).ToList();
            var signIn = Stopwatch.StartNew();
            var share = (phones + PhoneProcesses - 1) / PhoneProcesses;
            var starting = Enumerable.Range(0, PhoneProcesses).Select(group => (First: group * share, Count: Math.Min(share, phones - group * share)))
                .Where(group => group.Count > 0).Select(group => ServicePhones.StartAsync(stores, group.First, group.Count, stretch.Cores?.Load)).ToList();
            try
            {
                await Task.WhenAll(starting);
            }
            finally
            {
                groups.AddRange(starting.Where(task => task.IsCompletedSuccessfully).Select(task => task.Result));
            }
            Console.WriteLine($"  {phones} phones signed in in {signIn.Elapsed.TotalSeconds:F0} s, in {groups.Count} processes");
            var followers = new List<IDocumentDatabase>();
            // Straight on PostgreSQL the followers share a client of their own, so their connections are not taken from the phones' pool.
            var straightFollowers = processes == 0 ? await DocumentDatabase.OpenAsync(store.Url, DeviceIdentity.Of(new MemoryPreferences())) : null;
            if (straightFollowers != null)
            {
                opened.Add(straightFollowers);
            }
            for (var i = 0; i < Followers; i++)
            {
                if (straightFollowers != null)
                {
                    followers.Add(straightFollowers);
                    continue;
                }
                var follower = await DocumentDatabase.OpenAsync(services[i % processes].StoreUrl, DeviceIdentity.Of(new MemoryPreferences()));
                opened.Add(follower);
                followers.Add(follower);
            }
            var probe = new FeedProbe(store.Database);
            await probe.StartAsync(followers);

            var postgresCpu = await PostgresCpu.FindAsync(postgres);
            var (warm, warmFailed, _) = await CreditAsync(groups, warmUp);
            // A fresh database holds no credit history yet: plans made on its statistics take the history's rows
            // for few and scan them all on every credit. A store in service has a history; so has this one now.
            await AnalyzeAsync(store.Url);
            var bench = Process.GetCurrentProcess();
            TimeSpan BenchTime()
            {
                bench.Refresh();
                return bench.TotalProcessorTime + groups.Aggregate(TimeSpan.Zero, (sum, group) => sum + group.ProcessorTime);
            }
            CpuUsed Since() => new(BenchTime, services, postgresCpu);

            // The probe's whole-document commits reach every phone, five a second each: the bench's own load, which
            // grows with the phones. What a credit costs is measured in a stretch of its own without them.
            var withoutProbe = Since();
            var (quietCredits, quietFailed, _) = await CreditAsync(groups, duration);
            var costWithoutProbe = withoutProbe.Cores().CpuPerCreditMs(quietCredits);

            probe.StartWriting();
            var used = Since();
            long credits;
            long failed;
            long deliveries;
            var waits = await PostgresWaits.StartAsync(store.Url);
            await using (waits)
            {
                (credits, failed, deliveries) = await CreditAsync(groups, duration);
            }
            var cores = used.Cores();
            var (elapsed, benchCores, serviceCores, postgresCores, _) = cores;
            var (arrivals, missing, probeCommits) = await probe.StopAsync();
            var run = new ServiceRun(processes, credits / elapsed.TotalSeconds, benchCores, serviceCores, postgresCores,
                waits.Averages.Active, waits.Averages.WaitingForLocks, failed, services.Sum(service => service.Answers.TurnedAway),
                Percentile(arrivals, 0.5), Percentile(arrivals, 0.99), missing, deliveries / (double)phones / elapsed.TotalSeconds,
                waits.Averages.IdleInTransaction, waits.Events, Percentile(probeCommits, 0.99),
                cores.Others, cores.CpuPerCreditMs(credits), costWithoutProbe);
            var answers = services.Select(service => service.Answers).ToList();
            failed += quietFailed;
            if (warmFailed + failed > 0 || answers.Any(answer => answer.Refused + answer.Failed > 0))
            {
                Console.WriteLine($"  failed credits: {warmFailed + failed}; refused by the rules: {answers.Sum(a => a.Refused)}; failed in the service: {answers.Sum(a => a.Failed)}");
            }
            await AnalyzeAsync(store.Url);
            groups.ForEach(group => group.Dispose());
            groups.Clear();
            CheckStore(store.Database, BenchPhone.NotSignedIn(store.Database), warm + quietCredits + credits);
            return run;
        }
        finally
        {
            groups.ForEach(group => group.Dispose());
            foreach (var database in opened) await database.DisposeAsync();
            services.ForEach(service => service.Dispose());
        }
    }

    /// <summary>
    /// A fresh database has no statistics yet; with thousands of new rows the check's whole-collection reads then
    /// take a plan that outlasts their bound.
    /// </summary>
    private static async Task AnalyzeAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var analyze = new NpgsqlCommand("ANALYZE", connection) { CommandTimeout = 300 };
        await analyze.ExecuteNonQueryAsync();
    }

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)Math.Ceiling(share * values.Count) - 1)];
    }

    private static async Task<(long Credits, long Failed, long Deliveries)> CreditAsync(List<ServicePhones> groups, TimeSpan duration)
    {
        var done = await Task.WhenAll(groups.Select(group => group.CreditAsync(duration)));
        return (done.Sum(group => group.Credits), done.Sum(group => group.Failed), done.Sum(group => group.Deliveries));
    }

    /// <summary>
    /// Every phone confirms its next task, back to back, for the time given; the credits that went through.
    /// A credit that fails is taken back by the app, so it is counted apart and the check after stays exact.
    /// </summary>
    internal static long Credit(BenchPhone[] phones, TimeSpan duration, out TimeSpan elapsed, out long failed)
    {
        long failures = 0;
        var steps = ThroughputBench.RunWorkers(phones.Length, duration, index =>
        {
            var phone = phones[index];
            var server = phone.Server;
            return (() =>
            {
                try
                {
                    phone.Run(async () =>
                    {
                        var task = server.GetTask() ?? throw new InvalidOperationException("A phone ran out of tasks.");
                        if (task.TaskType == TaskType.Like) await server.LikeTaskFinish(true);
                        else await server.FollowTaskFinish(true);
                    });
                }
                // A credit given up in doubt may land after all; the same task confirmed again is then a second
                // credit of its item, which the service refuses. The app takes each of these back.
                catch (Exception error) when (error is StoreTimeoutException or CommitInDoubtException or StoreRefusedException)
                {
                    Interlocked.Increment(ref failures);
                }
            }, null);
        }, out elapsed);
        failed = failures;
        return steps - failures;
    }

    /// <summary>
    /// Whether the store is exact: every stored delivery stands in one done list and has one credit record, and every
    /// balance is the sum of its history. The phones' own count is a floor: a credit given up in doubt may
    /// have landed after all (the app counts it once, with that phone's next write).
    /// </summary>
    private static void CheckStore(IDocumentDatabase database, BenchPhone reader, long counted)
    {
        // Records read with a device's identifier need an app around them.
        using var scope = reader.Loop.Enter();
        List<DocumentSnapshot> Read(string collection) => database.Collection(collection).GetAsync().GetAwaiter().GetResult().Documents.ToList();
        var delivered = Read(StoreLayout.LikeTasks).Sum(document => document.Data.Where(field => field.Key != StoreLayout.Tmp)
            .Sum(field => (long)LIKES - VideoTikTok.FromMap((IReadOnlyDictionary<string, object?>)field.Value!).LikesLeft))
            + Read(StoreLayout.FollowTasks).Sum(document => document.Data.Where(field => field.Key != StoreLayout.Tmp)
                .Sum(field => (long)FOLLOWERS - FollowTask.FromMap((IReadOnlyDictionary<string, object?>)field.Value!).FollowersLeft));
        var listed = Read(StoreLayout.UsersTasks).Select(document => UserActionsData.FromMap(document.Data))
            .Sum(record => (long)record.LikedAlready!.Count + record.FollowedAlready!.Count);
        var history = Read(StoreLayout.StarsHistory).Select(document => StarsChange.FromMap(document.Data)).ToList();
        var recorded = history.LongCount(record => record.IsCredit);
        var sums = history.GroupBy(record => record.DeviceId).ToDictionary(group => group.Key ?? "", group => group.Sum(record => (long)record.Stars));
        var unexplained = Read(StoreLayout.Users).Select(document => UserData.FromMap(document.Data))
            .Count(user => user.StarsAmount != sums.GetValueOrDefault(user.DeviceId ?? ""));
        // Said, not thrown: the figures of the other stretches still come out, and the line shows where to look.
        Console.WriteLine(delivered != listed || delivered != recorded || recorded < counted || unexplained > 0
            ? $"  THE STORE IS NOT EXACT: {delivered} deliveries, {listed} done-list items, {recorded} credit records ({counted} counted by the phones), {unexplained} balances not their history's sum"
            : $"  the store is exact: {delivered} deliveries, as many done-list items and credit records ({counted} counted by the phones), every balance its history's sum");
    }

    /// <summary>The cores the phones (this process and its phone processes), each service process, PostgreSQL and the whole machine kept busy from its making on.</summary>
    private sealed class CpuUsed
    {
        private readonly Func<TimeSpan> _bench;
        private readonly IReadOnlyList<ServiceProcess> _services;
        private readonly PostgresCpu? _postgres;
        private readonly TimeSpan _benchBefore;
        private readonly List<TimeSpan> _servicesBefore;
        private readonly TimeSpan? _postgresBefore;
        private readonly TimeSpan _machineBefore = MachineCpu.Busy;
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public CpuUsed(Func<TimeSpan> bench, IReadOnlyList<ServiceProcess> services, PostgresCpu? postgres)
        {
            (_bench, _services, _postgres) = (bench, services, postgres);
            _benchBefore = bench();
            _servicesBefore = services.Select(service => service.ProcessorTime).ToList();
            _postgresBefore = postgres?.ProcessorTime;
        }

        public Cores Cores()
        {
            var elapsed = _watch.Elapsed;
            var machine = MachineCpu.Busy - _machineBefore;
            double Of(TimeSpan used) => used.TotalSeconds / elapsed.TotalSeconds;
            return new Cores(elapsed, Of(_bench() - _benchBefore), _services.Select((service, i) => Of(service.ProcessorTime - _servicesBefore[i])).ToList(),
                _postgres == null ? null : Of(_postgres.ProcessorTime - _postgresBefore!.Value), Of(machine));
        }
    }

    private sealed record Cores(TimeSpan Elapsed, double Bench, List<double> Services, double? Postgres, double Machine)
    {
        /// <summary>The cores the rest of the machine kept busy: its work besides this figure's.</summary>
        public double Others => Math.Max(0, Machine - Bench - Services.Sum() - (Postgres ?? 0));

        /// <summary>CPU a credit across the phones, the service and the database (ms), when the database's is known.</summary>
        public double? CpuPerCreditMs(long credits) => Postgres is { } database && credits > 0
            ? (Bench + Services.Sum() + database) * Elapsed.TotalSeconds / credits * 1_000
            : null;
    }
}
