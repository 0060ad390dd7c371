/*
 * Runs the service benchmark for each asked number of processes over several rounds, then turns
 * the collected runs into printed medians and judged ratios. RunAsync pins the cores first if a
 * layout is given, waits for a quiet machine before each attempt if a bound is given, and lets
 * ServiceBench measure on a store of its own. Runs are kept per process count in round order,
 * which the later run-by-run comparison relies on. A count of 0 stands for the phones straight on
 * PostgreSQL and serves only as a baseline.
 */
using System.Globalization;

namespace Plumora.Bench;

/// <summary>
/// The service figure: every round measures each number of processes (and, when named, the phones straight on
/// PostgreSQL) in turn, the order reversed every other round so drift falls on all alike, then prints each
/// stretch's median with its spread and the ratios run by run; a goal counts as met only when every run met it.
/// With a core layout each part runs on cores of its own: PostgreSQL and this process (with its phones) are
/// pinned here, each service process as it starts.
/// </summary>
public static class ServiceFigures
{
    /// <summary>
    /// Least ratio of credits per second between the largest and the smallest number of service
    /// processes; other pairs are printed without a goal.
    /// </summary>
    private const double ScalingGoal = 3;
    private const double FeedP99GoalMs = 1_000;

    // A stretch that other work disturbed is measured again, this often at most.
    private const int MostAttempts = 6;

    /// <summary>
    /// Needs at least one round and at least one process count other than 0, because the summary
    /// reads the first run of each count and the smallest count that is not 0. Each returned figure
    /// carries its goal as text, "-" where it has none, and whether it was met.
    /// </summary>
    public static async Task<List<(Ratio Ratio, string Goal, bool Met)>> RunAsync(BenchOptions options)
    {
        var warmUp = options.Quick ? TimeSpan.FromSeconds(1) : options.ServiceWarmUp;
        var duration = TimeSpan.FromSeconds(options.Quick ? 3 : 20);
        var phones = options.Quick ? Math.Min(options.ServicePhones, 100) : options.ServicePhones;
        // A count named twice would be a duplicate key in the dictionary of runs below.
        var stretches = options.Processes.Distinct().ToList();
        var most = stretches.Max();
        var stretch = new ServiceStretch(phones, warmUp, duration) { Cores = options.Cores, MostProcesses = most, Pool = options.ServicePool };
        var runs = stretches.ToDictionary(processes => processes, _ => new List<ServiceRun>());
        Console.WriteLine($"service: {phones} phones, {duration.TotalSeconds:F0} s of credits after {warmUp.TotalSeconds:F0} s of warm-up, {options.Rounds} rounds, on {Environment.ProcessorCount} cores, {options.ServicePool} connections a service process");
        if (options.Cores is { } layout)
        {
            await PinAsync(options.Postgres!, layout);
            Console.WriteLine($"  pinned: {layout}; each of {most} service processes on {layout.ServiceProcess(0, most).Count} core(s)");
        }
        for (var round = 1; round <= options.Rounds; round++)
        {
            // Counts 1, 2, 4 run as 1, 2, 4 in odd rounds and 4, 2, 1 in even ones.
            // Enumerable.Reverse is called by name because List's own Reverse turns the list round
            // in place and returns nothing.
            foreach (var processes in round % 2 == 1 ? stretches : Enumerable.Reverse(stretches))
            {
                // Ends with exactly one run kept for this count and round. Without a quiet bound
                // the first attempt is kept; with one, the sixth is kept however busy the rest of
                // the machine was.
                for (var attempt = 1; ; attempt++)
                {
                    // The same bound is used twice: here on the whole machine while nothing of the
                    // figure runs, and after the run on the cores left over once the figure's own
                    // parts are subtracted.
                    if (options.QuietBelow is { } quiet) await WaitForQuietAsync(quiet);
                    Console.WriteLine($"round {round}, {(processes == 0 ? "straight on PostgreSQL" : $"{processes} service processes")}, load average {LoadAverage()}:");
                    var run = await ServiceBench.RunAsync(options.Postgres!, processes, stretch);
                    Print(run);
                    // Other work that came meanwhile took cores this figure's parts were pinned to: measured again.
                    if (options.QuietBelow is { } bound && run.OtherCores >= bound && attempt < MostAttempts)
                    {
                        Console.WriteLine(Invariant($"  the rest of the machine kept {run.OtherCores:F2} cores busy meanwhile: not counted, measured again"));
                        continue;
                    }
                    runs[processes].Add(run);
                    break;
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine($"service, {phones} phones, {options.Rounds} runs, {Environment.ProcessorCount} cores{(options.Cores is { } given ? $" ({given})" : "")}: median [lowest, highest]");
        foreach (var processes in stretches)
        {
            var of = runs[processes];
            // Service cores are pooled over processes and rounds, so their spread also shows
            // uneven load between processes. A figure that can be missing prints as unknown as
            // soon as one run lacks it.
            Console.WriteLine(Invariant($"  {of[0].Name,-24} {Spread(of.Select(run => run.CreditsPerSecond))} credits/s; cores busy: bench {Spread(of.Select(run => run.BenchCores))},{(processes == 0 ? "" : $" each service process {Spread(of.SelectMany(run => run.ServiceCores))},")} PostgreSQL {(of.All(run => run.PostgresCores != null) ? Spread(of.Select(run => run.PostgresCores!.Value)) : "unknown")}, the rest of the machine {Spread(of.Select(run => run.OtherCores))}; CPU a credit across phones, service and database {(of.All(run => run.CpuPerCreditMs != null) ? Spread(of.Select(run => run.CpuPerCreditMs!.Value)) + " ms" : "unknown")}; without the probe {(of.All(run => run.CpuPerCreditWithoutProbeMs != null) ? Spread(of.Select(run => run.CpuPerCreditWithoutProbeMs!.Value)) + " ms" : "unknown")}; statements running {Spread(of.Select(run => run.ActiveStatements))}, waiting for a lock {Spread(of.Select(run => run.WaitingForLocks))}, for the notification lock {Spread(of.Select(run => NotifyWaits(run)))}; feed median {Spread(of.Select(run => run.FeedMedianMs))} ms, 99th percentile {Spread(of.Select(run => run.FeedP99Ms))} ms; probe commit 99th percentile {Spread(of.Select(run => run.ProbeCommitP99Ms))} ms; deliveries a phone a second {Spread(of.Select(run => run.DeliveriesPerPhoneSecond))}"));
        }
        var results = new List<(Ratio, string, bool)>();
        var through = stretches.Where(count => count != 0).ToList();
        var first = through.Min();
        foreach (var processes in through)
        {
            // With counts 0, 1, 2 and 4, one process is compared with 0 only, while 2 and 4 are
            // each compared with 1 and then with 0.
            var baselines = (processes == first ? [] : new[] { first }).Concat(stretches.Contains(0) ? [0] : []);
            foreach (var baseline in baselines)
            {
                // Zip pairs by position, so each ratio sets two runs of the same round against
                // each other; this holds because every round adds one run to each list.
                var ratios = runs[processes].Zip(runs[baseline], (run, against) => run.CreditsPerSecond / against.CreditsPerSecond).ToList();
                // With a single service count, most equals first and no scaling goal applies.
                var scaling = processes == most && baseline == first && processes > first;
                // Ratios of 3.2, 2.9 and 3.4 have a median of 3.2 but miss the goal, because one
                // run fell below 3.
                var met = ratios.All(ratio => ratio >= ScalingGoal);
                Console.WriteLine(Invariant($"  {runs[processes][0].Name} vs {runs[baseline][0].Name}: {Spread(ratios)} (runs: {string.Join(", ", ratios.Select(ratio => ratio.ToString("F2", CultureInfo.InvariantCulture)))}){(scaling ? $"; goal >= {ScalingGoal} in every run {(met ? "met" : "NOT met")}" : "")}"));
                // Holds the two medians, so its Value is a ratio of medians and can differ from
                // the median of the per-round ratios printed above.
                var ratio = new Ratio($"service, {phones} phones, {runs[processes][0].Name} vs {runs[baseline][0].Name} (credits/s, medians of {options.Rounds})",
                    Measure.Median(runs[processes].Select(run => run.CreditsPerSecond).ToList()), Measure.Median(runs[baseline].Select(run => run.CreditsPerSecond).ToList()));
                results.Add((ratio, scaling ? $">= {ScalingGoal} in every run" : "-", !scaling || met));
            }
        }
        foreach (var processes in through)
        {
            var p99 = runs[processes].Select(run => run.FeedP99Ms).ToList();
            // A run in which no probe arrived has NaN as its percentile; NaN compares false with
            // the goal, so such a run counts as not met. Missing probes are checked apart, since
            // the percentile covers only those that arrived.
            var met = p99.All(value => value < FeedP99GoalMs) && runs[processes].All(run => run.FeedMissing == 0);
            Console.WriteLine(Invariant($"  feed 99th percentile, {runs[processes][0].Name}: {Spread(p99)} ms (runs: {string.Join(", ", p99.Select(value => value.ToString("F0", CultureInfo.InvariantCulture)))}); goal < {FeedP99GoalMs:F0} ms and none missing in every run {(met ? "met" : "NOT met")}"));
            // The baseline of 0 marks a figure that stands alone: the candidate holds the
            // milliseconds and Value has no use here.
            results.Add((new Ratio($"service, feed 99th percentile ms, {runs[processes][0].Name} (medians of {options.Rounds})", Measure.Median(p99), 0),
                $"< {FeedP99GoalMs:F0} ms in every run", met));
        }
        return results;
    }

    /// <summary>
    /// Called for every attempt, before it is decided whether the run counts, so the output also
    /// shows the figures of discarded runs.
    /// </summary>
    private static void Print(ServiceRun run)
    {
        Console.WriteLine(Invariant($"  {run.CreditsPerSecond:F1} credits/s; cores busy: bench {run.BenchCores:F2}, {(run.Processes == 0 ? "" : $"service {string.Join(" + ", run.ServiceCores.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)))}, ")}PostgreSQL {(run.PostgresCores is { } used ? used.ToString("F2", CultureInfo.InvariantCulture) : "unknown")}, the rest of the machine {run.OtherCores:F2}; CPU a credit across them {(run.CpuPerCreditMs is { } cost ? cost.ToString("F2", CultureInfo.InvariantCulture) : "unknown")} ms; without the probe, in the stretch before {(run.CpuPerCreditWithoutProbeMs is { } quiet ? quiet.ToString("F2", CultureInfo.InvariantCulture) : "unknown")} ms; statements running {run.ActiveStatements:F1}, of them waiting for a lock {run.WaitingForLocks:F1}; in a transaction waiting for their client {run.IdleInTransaction:F1}; credits given up {run.Failed}; turned away for their rate: {run.TurnedAway}; feed commit-to-arrival median {run.FeedMedianMs:F0} ms, 99th percentile {run.FeedP99Ms:F0} ms, probes missing {run.FeedMissing}; the probe's own commit, 99th percentile {run.ProbeCommitP99Ms:F0} ms; task feed deliveries a phone applied a second {run.DeliveriesPerPhoneSecond:F1}"));
        Console.WriteLine($"  running statements wait on: {string.Join(", ", run.Waits.Take(6).Select(wait => Invariant($"{wait.Event} {wait.Average:F1}")))}");
        Console.WriteLine($"  load average after: {LoadAverage()}");
    }

    /// <summary>PostgreSQL's processes on their cores, this one (and so the phone processes it starts) on the load's.</summary>
    private static async Task PinAsync(string postgres, CoreLayout layout)
    {
        // Stops the whole figure before the first round if the server's processes can't be found,
        // as a layout applied to only some parts would not separate them.
        var server = await PostgresCpu.FindAsync(postgres) ?? throw new InvalidOperationException("--pin needs a PostgreSQL server on this machine whose processes can be read.");
        foreach (var pid in server.Processes) CoreLayout.Pin(pid, layout.Postgres);
        CoreLayout.Pin(Environment.ProcessId, layout.Load);
    }

    /// <summary>
    /// Waits until the machine, with nothing of this figure running, keeps fewer than <paramref name="cores"/> cores
    /// busy over 10 s; it gives up waiting after an hour and says so.
    /// </summary>
    private static async Task WaitForQuietAsync(double cores)
    {
        var look = TimeSpan.FromSeconds(10);
        var waited = TimeSpan.Zero;
        while (true)
        {
            var before = MachineCpu.Busy;
            await Task.Delay(look);
            // Busy CPU time over wall time gives cores: 15 s of CPU time within the 10 s look is
            // 1.5 cores.
            var busy = (MachineCpu.Busy - before) / look;
            if (busy < cores)
            {
                Console.WriteLine(Invariant($"  the machine keeps {busy:F2} cores busy{(waited > TimeSpan.Zero ? $" after {waited.TotalMinutes:F0} min of waiting" : "")}"));
                return;
            }
            // Checked after the look, so a machine that has just become quiet still passes as
            // quiet. Each failed look adds 40 s, the look and the pause, so the hour is reached
            // after 90 of them and the 91st look is the last.
            if (waited >= TimeSpan.FromHours(1))
            {
                Console.WriteLine(Invariant($"  the machine keeps {busy:F2} cores busy after an hour of waiting: measured all the same"));
                return;
            }
            await Task.Delay(TimeSpan.FromSeconds(30));
            waited += look + TimeSpan.FromSeconds(30);
        }
    }

    private static double NotifyWaits(ServiceRun run) => run.Waits.FirstOrDefault(wait => wait.Event == PostgresWaits.NotifyLock).Average;

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; a system without this
    /// file prints unknown.
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Copied to a list because the values are read three times. Runs of 2.9, 3.2 and 3.4 give
    /// "3.20 [2.90, 3.40]"; an empty sequence throws, so callers leave out figures that have no
    /// values.
    /// </summary>
    private static string Spread(IEnumerable<double> values)
    {
        var list = values.ToList();
        return Invariant($"{Measure.Median(list):F2} [{list.Min():F2}, {list.Max():F2}]");
    }

    /// <summary>
    /// Keeps the decimal point whatever the machine's culture. It reaches only the values placed
    /// directly in the outer string: a nested interpolated string is already text by then, which is
    /// why numbers with decimals inside one are formatted with the invariant culture themselves.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
