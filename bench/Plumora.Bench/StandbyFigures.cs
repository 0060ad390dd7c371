/*
 * Runs three measurements one after another, printing each as it ends and adding its entries to
 * one result list. The standby reads and the failovers need nothing from the caller but rounds and
 * the quick switch; the replication lag also needs a PostgreSQL server to compare with, and
 * without one the list ends early. Every entry carries "-" as its goal and true as met, so these
 * figures report and judge nothing. The small helpers below turn the runs' samples into medians,
 * percentiles and culture-independent text.
 */
using System.Globalization;

namespace Plumora.Bench;

/// <summary>
/// The standby figures, each on a primary and a synchronous standby of its own (tools/postgres-standby.sh): the order
/// book's first loads read from the standby against the primary, the time without commits at a failover, and the
/// replication lag under the service figure's phones with their credits a second against a lone server's.
/// </summary>
public static class StandbyFigures
{
    /// <summary>
    /// Needs at least one round, since Spread throws on an empty list, and at least one entry in
    /// options.Processes, since Max does too.
    /// </summary>
    public static async Task<List<(Ratio Ratio, string Goal, bool Met)>> RunAsync(BenchOptions options)
    {
        var results = new List<(Ratio, string, bool)>();
        var rounds = options.Rounds;
        Console.WriteLine($"standby: {rounds} rounds, on {Environment.ProcessorCount} cores");

        var reads = await StandbyReadsBench.RunAsync(rounds, TimeSpan.FromSeconds(options.Quick ? 3 : 20));
        // Each ratio pairs the two sides of one run, while the result below divides the sides'
        // medians, so the two can differ: runs of 1/2, 3/4 and 5/10 ms have a median ratio of 0.5,
        // but medians of 3 and 4 give 0.75.
        var cpu = reads.Select(run => run.FromStandby.PrimaryCpuMsPerLoad / run.FromPrimary.PrimaryCpuMsPerLoad).ToList();
        // Loads a second are printed, not compared: a device opens one feed a second (bursts of 10), which holds them.
        Console.WriteLine(Invariant($"  first loads from the standby vs the primary: the primary's CPU per load {Spread(cpu)}; the standby's CPU per load {Spread(reads.Select(run => run.FromStandby.StandbyCpuMsPerLoad))} ms"));
        results.Add((new Ratio($"standby: the primary's CPU per order-book first load, read from the standby vs from the primary (ms, medians of {rounds}; runs {Runs(cpu)})",
            Median(reads.Select(run => run.FromStandby.PrimaryCpuMsPerLoad)), Median(reads.Select(run => run.FromPrimary.PrimaryCpuMsPerLoad))), "-", true));

        var failovers = new List<FailoverBench.Run>();
        for (var round = 1; round <= rounds; round++)
        {
            failovers.Add(await FailoverBench.RunAsync(TimeSpan.FromSeconds(options.Quick ? 2 : 5), TimeSpan.FromSeconds(options.Quick ? 2 : 5)));
            Console.WriteLine($"  failover {round}: {failovers[^1]}");
        }
        var without = failovers.Select(run => run.WithoutCommits.TotalMilliseconds).ToList();
        Console.WriteLine(Invariant($"  time without commits at a failover: {Spread(without)} ms; after the kill {Spread(failovers.Select(run => run.AfterKill.TotalMilliseconds))} ms"));
        // The 0 fills the comparison side: a failover has no second measurement to set against it.
        results.Add((new Ratio($"standby: time without commits at a failover, phones through the service (ms, median of {rounds}; runs {Runs(without)})", Median(without), 0), "-", true));

        if (options.Postgres == null)
        {
            Console.WriteLine("  the replication lag's baseline needs --postgres: skipped");
            return results;
        }
        var phones = options.Quick ? Math.Min(options.ServicePhones, 100) : options.ServicePhones;
        var processes = options.Processes.Max();
        var warmUp = TimeSpan.FromSeconds(options.Quick ? 1 : 5);
        // Both sides of every round share this stretch, so they differ only in the database. Its
        // Cores stay unset, so ServiceCores gives null and no service process is pinned through
        // it.
        var stretch = new ServiceStretch(phones, warmUp, TimeSpan.FromSeconds(options.Quick ? 3 : 20));
        var lags = new List<(double Median, double P99, double Max, double Bytes)>();
        var credits = new List<double>();
        using var pair = StandbyPair.Start(maxConnections: 1_000);
        for (var round = 1; round <= rounds; round++)
        {
            // Odd rounds start with the standby, even ones with the lone server, so a drift of the
            // machine over a round does not always favour the same side.
            var withStandbyFirst = round % 2 == 1;
            double replicated = 0, lone = 0;
            foreach (var withStandby in withStandbyFirst ? new[] { true, false } : [false, true])
            {
                Console.WriteLine($"  round {round}, {phones} phones through {processes} service processes, {(withStandby ? "a primary with its synchronous standby" : "a lone server")}:");
                if (!withStandby)
                {
                    lone = (await ServiceBench.RunAsync(options.Postgres, processes, stretch)).CreditsPerSecond;
                    continue;
                }
                // Declared outside the block because its samples are read after it: leaving the
                // block awaits the sampler's disposal first.
                var lag = ReplicationLag.Start(pair.Primary);
                await using (lag)
                {
                    replicated = (await ServiceBench.RunAsync(pair.Primary, processes, stretch)).CreditsPerSecond;
                }
                lags.Add((Median(lag.ReplayMs), Percentile(lag.ReplayMs, 0.99), lag.ReplayMs.DefaultIfEmpty(0).Max(), Median(lag.ReplayBytes)));
                Console.WriteLine(Invariant($"    replay lag median {lags[^1].Median:F1} ms, 99th percentile {lags[^1].P99:F1} ms, highest {lags[^1].Max:F1} ms; flush lag median {Median(lag.FlushMs):F1} ms; WAL not yet replayed, median {lags[^1].Bytes / 1024:F0} KiB"));
            }
            // Both values are set by now, as either order visits each side once; 80 credits a
            // second against 100 gives 0.8.
            credits.Add(replicated / lone);
            Console.WriteLine(Invariant($"    credits/s with the standby vs alone: {replicated:F1} / {lone:F1} = {credits[^1]:F2}"));
        }
        Console.WriteLine(Invariant($"  replay lag under {phones} phones: median {Spread(lags.Select(lag => lag.Median))} ms, 99th percentile {Spread(lags.Select(lag => lag.P99))} ms; credits/s with the standby vs alone {Spread(credits)}"));
        results.Add((new Ratio($"standby: replay lag under {phones} phones through {processes} processes, 99th percentile of 100 ms samples (ms, median of {rounds}; runs {Runs(lags.Select(lag => lag.P99))})",
            Median(lags.Select(lag => lag.P99)), 0), "-", true));
        results.Add((new Ratio($"standby: credits/s of {phones} phones with a synchronous standby vs a lone server (median of {rounds}; runs {Runs(credits)})",
            Median(credits), 1), "-", true));
        return results;
    }

    /// <summary>
    /// No samples count as 0, so a printed 0 can also mean that nothing was sampled.
    /// </summary>
    private static double Median(IEnumerable<double> values) => Measure.Median(values.DefaultIfEmpty(0).ToList());

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.Order().ToList();
        // Nearest rank, without interpolation: for 50 values and a share of 0.99, 49.5 rounds up
        // to 50, so index 49, the highest. The share must be above 0, or the index becomes -1.
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];
    }

    private static string Spread(IEnumerable<double> values)
    {
        var list = values.ToList();
        return Invariant($"{Median(list):F2} [{list.Min():F2}, {list.Max():F2}]");
    }

    private static string Runs(IEnumerable<double> values) => string.Join(", ", values.Select(value => value.ToString("F2", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Taking a FormattableString keeps the interpolation unformatted until here; a string
    /// parameter would arrive already formatted with the current culture's decimal separator.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
