using Plumora.DocDb.Api;
using Plumora.Exchange;
using Plumora.Exchange.LocalData;
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Frame;
using Plumora.Scene;
using Plumora.Session;
using Plumora.Shell;

namespace Plumora.Bench;

/// <summary>
/// One signed-in copy of the app with its real scene, driven from the calling thread: store calls are
/// started on its frame loop, and the loop is run until they finish.
/// </summary>
public sealed class BenchPhone
{
    private readonly TimeSpan _idle;

    /// <param name="deviceId">The device the database speaks for, when it is the service's (it must be the account's too).</param>
    /// <param name="idle">
    /// How long the loop sleeps when it has nothing to do; posted work wakes it at once, so a longer sleep
    /// only spares the CPU of a thousand idle phones.
    /// </param>
    public BenchPhone(IDocumentDatabase database, string name, string? deviceId = null, TimeSpan? idle = null) : this(database, deviceId, idle)
    {
        App.Load();
        Run(() => App.Scene.Find<TikTokCommunicator>().LoadUser(name));
        RunUntil(() => Log.Lines.Any(line => line.StartsWith("Follow tasks:", StringComparison.Ordinal)));
    }

    private BenchPhone(IDocumentDatabase database, string? deviceId, TimeSpan? idle)
    {
        _idle = idle ?? TimeSpan.FromMilliseconds(1);
        Loop = new FrameLoop(new SystemClock());
        Log = new AppLog(toStandardError: false);
        Environment = new AppEnvironment(Loop, Log)
        {
            Database = database,
            DeviceId = deviceId ?? Guid.NewGuid().ToString("N"),
            Preferences = new MemoryPreferences(),
        };
        App = PlumoraApp.Build(Environment);
    }

    /// <summary>A copy whose scene is built but not loaded: nothing has started, nothing has read the store.</summary>
    public static BenchPhone NotSignedIn(IDocumentDatabase database) => new(database, null, null);

    public FrameLoop Loop { get; }
    public AppLog Log { get; }
    public AppEnvironment Environment { get; }
    public PlumoraApp App { get; }
    public ServerCommunicator Server => App.Scene.Find<ServerCommunicator>();
    public AppComponents Components => App.Scene.Find<AppInitializer>().AppComponents;
    public GameData Data => Loop.Invoke(GameData.Get);

    public void Run(Func<Task> start)
    {
        var task = Loop.Invoke(start);
        Pump(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Func<Task<T>> start)
    {
        var task = Loop.Invoke(start);
        Pump(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void RunUntil(Func<bool> condition) => Pump(() => Loop.Invoke(condition));

    private void Pump(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The phone's work did not finish in 5 minutes.");
            Loop.RunFrame();
            Loop.WaitForWork(_idle);
        }
    }
}
