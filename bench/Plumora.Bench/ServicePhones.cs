using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Npgsql;
using Plumora.DocDb.Api;
using Plumora.DocDb.Open;
using Plumora.Platform.Device;

namespace Plumora.Bench;

/// <summary>
/// Some of the service figure's phones, signed in and crediting in a process of this program of their own. A
/// thousand phones in one process each take every change of the feed, so that process's collector stops them
/// all at once and often: spread over a few processes, they measure the store rather than the bench.
/// </summary>
public sealed class ServicePhones : IDisposable
{
    public const string ChildCommand = "service-phones";

    // Each group signs in this many at a time: a phone reads the whole order book, and a call waits 5 s at most.
    private const int SigningIn = 8;

    // A phone's loop runs a frame when work is posted to it (a call's answer, a feed's delivery) and at least this
    // often: a credit's path waits on no frame. Every 50 ms, a phone ran 20 frames for a credit that waited 1 s at
    // 1,000 phones and 2 at 100, so the phones' CPU a credit grew with the wait rather than with what they did.
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);

    // A bench that fails takes its phones' processes with it.
    private static readonly HashSet<Process> Running = [];

    static ServicePhones()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, _) => StopRunning();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopRunning();
    }

    private readonly Process _process;

    private ServicePhones(Process process) => _process = process;

    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Phones <paramref name="first"/> on, <paramref name="count"/> of them, phone i on stores[i % stores.Count].</summary>
    /// <param name="stores">Service URLs, or one PostgreSQL connection string for the phones straight on it.</param>
    /// <param name="cores">The cores the process runs on (all when null).</param>
    public static async Task<ServicePhones> StartAsync(IReadOnlyList<string> stores, int first, int count, IReadOnlyList<int>? cores = null)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        if (cores != null) CoreLayout.StartOn(start, cores);
        // Hundreds of phones' calls and feeds in one process come one by one: the thread pool's idle workers would
        // spin for each (a third of the process's time), where each phone's own process would not.
        start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        // The stores go through standard input: a connection string holds the database password.
        var process = Process.Start(start) ?? throw new InvalidOperationException("A phones process did not start.");
        lock (Running) Running.Add(process);
        var phones = new ServicePhones(process);
        try
        {
            foreach (var store in stores) await process.StandardInput.WriteLineAsync(store);
            await process.StandardInput.WriteLineAsync();
            await process.StandardInput.FlushAsync();
            await phones.ExpectAsync("ready");
            return phones;
        }
        catch
        {
            phones.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Every phone of the group credits back to back for the time given; the credits that went through, those given
    /// up, and the feed's deliveries of task changes the phones applied meanwhile (each one visit of a phone's UI thread).
    /// </summary>
    public async Task<(long Credits, long Failed, long Deliveries)> CreditAsync(TimeSpan duration)
    {
        await _process.StandardInput.WriteLineAsync($"credit {duration.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)}");
        await _process.StandardInput.FlushAsync();
        var parts = (await ExpectAsync("credited")).Split(' ');
        return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        lock (Running) Running.Remove(_process);
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    private static void StopRunning()
    {
        lock (Running)
        {
            foreach (var process in Running) process.Kill();
            Running.Clear();
        }
    }

    private async Task<string> ExpectAsync(string word)
    {
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(word, StringComparison.Ordinal)) return line;
            Console.WriteLine(line);
        }
        throw new InvalidOperationException($"A phones process ended before it said {word}.");
    }

    /// <summary>The phones' own process: signs them in, then credits whenever asked, until its input ends.</summary>
    public static async Task<int> RunChildAsync(string[] args)
    {
        ThreadPool.SetMinThreads(256, 256);
        var first = int.Parse(args[0], CultureInfo.InvariantCulture);
        var count = int.Parse(args[1], CultureInfo.InvariantCulture);
        var stores = new List<string>();
        while (Console.ReadLine() is { Length: > 0 } store) stores.Add(store);
        var opened = new List<IDocumentDatabase>();
        var straight = !stores[0].StartsWith("https://", StringComparison.Ordinal);
        if (straight)
        {
            // Each phone's feeds hold a connection of their own on top of its calls.
            var pooled = new NpgsqlConnectionStringBuilder(stores[0]) { MaxPoolSize = 2 * count + 100 }.ConnectionString;
            opened.Add(await DocumentDatabase.OpenAsync(pooled, DeviceIdentity.Of(new MemoryPreferences())));
        }
        try
        {
            var phones = new BenchPhone[count];
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = SigningIn }, i =>
            {
                var index = first + i;
                var name = $"phone{index:D4}";
                if (straight)
                {
                    phones[i] = new BenchPhone(opened[0], name, idle: Idle);
                    return;
                }
                var preferences = new MemoryPreferences();
                var database = DocumentDatabase.OpenAsync(stores[index % stores.Count], DeviceIdentity.Of(preferences)).GetAwaiter().GetResult();
                lock (opened) opened.Add(database);
                phones[i] = new BenchPhone(database, name, DeviceIdentifier.LoadOrCreate(preferences), Idle);
            });
            long deliveries = 0;
            // No phone's loop runs between commands, so subscribing from here races with no delivery.
            foreach (var phone in phones) phone.Server.TaskDocumentsChanged += (_, _) => Interlocked.Increment(ref deliveries);
            Console.WriteLine("ready");
            while (Console.ReadLine() is { } command)
            {
                var duration = TimeSpan.FromMilliseconds(double.Parse(command.Split(' ')[1], CultureInfo.InvariantCulture));
                var before = Interlocked.Read(ref deliveries);
                var credits = ServiceBench.Credit(phones, duration, out _, out var failed);
                Console.WriteLine($"credited {credits} {failed} {Interlocked.Read(ref deliveries) - before}");
            }
            return 0;
        }
        finally
        {
            foreach (var database in opened) await database.DisposeAsync();
        }
    }
}
