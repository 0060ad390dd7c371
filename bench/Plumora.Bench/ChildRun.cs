using System.Diagnostics;
using System.Globalization;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Exchange.Records;
using Plumora.Exchange.Store;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Scene;
using Plumora.Screens.Followers;
using Plumora.Shell;

namespace Plumora.Bench;

/// <summary>
/// What a fresh process measures for <see cref="ChildProcess"/>, on a store the parent seeded: each figure
/// printed as one "name value" line (milliseconds).
/// </summary>
public static class ChildRun
{
    public const string PoolWarm = "pool-warm";
    public const string PoolCold = "pool-cold";
    public const string PlainCold = "plain-cold";
    public const string Start = "start";
    // --rounds gives the seconds measured.
    public const string FeedIdle = "feed-idle";
    public const string FeedIdleBaseline = "feed-idle-baseline";
    public static readonly string[] Modes = [PoolWarm, PoolCold, PlainCold, Start, FeedIdle, FeedIdleBaseline];

    public static Task<int> RunAsync(ChildOptions options) =>
        RunAsync(options.Mode, options.Store, options.User, options.Device, options.Rounds, Console.Out);

    private static async Task<int> RunAsync(string mode, string url, string user, string device, int rounds, TextWriter output)
    {
        void Print(string name, double value) => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:R}"));
        if (mode == Start)
        {
            foreach (var (name, value) in await SignedInStart(url, user, device)) Print(name, value);
            return 0;
        }
        if (mode is FeedIdle or FeedIdleBaseline)
        {
            foreach (var (name, value) in await FeedIdleRun.RunAsync(url, mode == FeedIdle, TimeSpan.FromSeconds(rounds))) Print(name, value);
            return 0;
        }
        await using var store = await BenchStore.AttachAsync(url);
        switch (mode)
        {
            case PoolWarm:
                foreach (var (name, value) in WarmPool(store, rounds)) Print(name, value);
                break;
            case PoolCold:
                {
                    var (phone, server) = Unsigned(store.Database, user);
                    var cpu = Measure.Cpu(() => Print("wall", Measure.Time(() => phone.Run(server.LoadAvailableTasks)).TotalMilliseconds));
                    Print("cpu", cpu.TotalMilliseconds);
                    break;
                }
            case PlainCold:
                {
                    using var raw = store.OpenRaw();
                    var cpu = Measure.Cpu(() => Print("wall", Measure.Time(() => PlainRead.Run(store, raw)).TotalMilliseconds));
                    Print("cpu", cpu.TotalMilliseconds);
                    break;
                }
        }
        return 0;
    }

    /// <summary>Warm builds against the plain read, in turn, then 1,000 skips through the built pools.</summary>
    private static IEnumerable<(string, double)> WarmPool(BenchStore store, int rounds)
    {
        var phone = new BenchPhone(store.Database, "benchuser");
        using var raw = store.OpenRaw();
        var cpu = new List<double>();
        var cpuBaseline = new List<double>();
        ServerCommunicator? built = null;
        var wall = Measure.Compare("pool build", rounds,
            () =>
            {
                // The build before lets its pools go, as at a sign-out; its listeners would keep them alive. They
                // end on the thread pool (a cancellation, a closed connection), not inside this round.
                phone.Loop.Invoke(() => built?.StopFollowing());
                Thread.Sleep(100);
                var server = Fresh(phone);
                Measure.CollectGarbage();
                var time = Measure.Time(() => cpu.Add(Measure.Cpu(() => phone.Run(server.LoadAvailableTasks)).TotalMilliseconds));
                built = server;
                return time;
            },
            () =>
            {
                Measure.CollectGarbage();
                return Measure.Time(() => cpuBaseline.Add(Measure.Cpu(() => PlainRead.Run(store, raw)).TotalMilliseconds));
            });
        // Where the build's CPU goes: the document database's read of the two collections (entries decoded as the
        // pools read them), against the rest.
        var readCpu = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            readCpu.Add(Measure.Cpu(() => phone.Run(async () =>
            {
                var follows = TaskDocuments.Collection(store.Database, TaskKinds.Follows).GetAsync();
                await TaskDocuments.Collection(store.Database, TaskKinds.Likes).GetAsync();
                await follows;
            })).TotalMilliseconds);
        }
        var skipped = 0;
        var skips = Measure.Time(() => skipped = phone.Loop.Invoke(() => built!.Skip(1_000)));
        var pooled = skipped + phone.Loop.Invoke(() => built!.Count());
        return
        [
            ("wall", wall.Candidate), ("wall-baseline", wall.Baseline),
            ("cpu", Measure.Median(cpu)), ("cpu-baseline", Measure.Median(cpuBaseline)),
            ("pooled", pooled), ("skips", skips.TotalMilliseconds), ("read-cpu", Measure.Median(readCpu)),
        ];
    }

    /// <summary>
    /// A signed-in start as the app makes it, from the process's start to the first frame of the followers
    /// screen, with the moment each phase ended (the pruning pass runs beside sign-in, as in the app).
    /// </summary>
    private static async Task<List<(string, double)>> SignedInStart(string url, string user, string device)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalMilliseconds;
        var phases = new List<(string, double)> { ("runtime", Since()) };
        var database = await DocumentDatabase.OpenAsync(url);
        phases.Add(("open", Since()));

        var loop = new FrameLoop(new SystemClock());
        var log = new AppLog(toStandardError: false);
        var environment = new AppEnvironment(loop, log) { Database = database, DeviceId = device, Preferences = new MemoryPreferences() };
        var data = loop.Invoke(() =>
        {
            var signedIn = GameData.Get();
            signedIn.TikTokUserName = user;
            signedIn.Save();
            return signedIn;
        });
        var actionsBefore = data.UserActionsData;
        var app = PlumoraApp.Build(environment);
        app.Load();
        phases.Add(("scene", Since()));

        var switcher = app.Scene.Find<StateSwitcher>();
        double? account = null, pools = null, frame = null, pruned = null;
        while (frame == null || pruned == null)
        {
            loop.RunFrame();
            if (pools != null) frame ??= Since();
            account ??= loop.Invoke(() => ReferenceEquals(data.UserActionsData, actionsBefore)) ? null : Since();
            pools ??= loop.Invoke(() => switcher.CurrentState is FollowersState) ? Since() : null;
            pruned ??= log.Lines.Any(line => line.StartsWith("Follow tasks:", StringComparison.Ordinal)) ? Since() : null;
            if (Since() > 300_000) throw new TimeoutException("The start did not reach its first screen in 5 minutes.");
            loop.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
        phases.Add(("account", account!.Value));
        phases.Add(("pools", pools!.Value));
        phases.Add(("frame", frame.Value));
        phases.Add(("pruned", pruned.Value));
        phases.Add(("cpu", Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds));
        await database.DisposeAsync();
        return phases;
    }

    /// <summary>A store client on an app whose scene is built but not loaded: nothing else has read the store.</summary>
    private static (BenchPhone Phone, ServerCommunicator Server) Unsigned(IDocumentDatabase database, string user)
    {
        var phone = BenchPhone.NotSignedIn(database);
        phone.Loop.Invoke(() => phone.Environment.GameData.TikTokUserName = user);
        return (phone, Fresh(phone));
    }

    private static ServerCommunicator Fresh(BenchPhone phone) => phone.Loop.Invoke(() =>
    {
        var fresh = new ServerCommunicator(phone.Environment.Phone, () => phone.Environment.Database);
        fresh.Init();
        return fresh;
    });

    /// <summary>Tasks the pools can hand out: every task is drawn once and skipped.</summary>
    private static int Count(this ServerCommunicator server) => server.Skip(int.MaxValue);

    private static int Skip(this ServerCommunicator server, int most)
    {
        var count = 0;
        while (count < most && server.GetTask() is { } task)
        {
            if (task.TaskType == TaskType.Like) _ = server.LikeTaskFinish(false);
            else _ = server.FollowTaskFinish(false);
            count++;
        }
        return count;
    }
}
