/*
 * Runs the service benchmark once per round for each process count, where 0 stands for the phones
 * straight on PostgreSQL, and turns the collected runs into ratios with their goals. The runs are
 * kept per process count in round order, and the later comparisons pair them by that position.
 * Figures are printed as they come, but the result list is built only after the last round, so a
 * stretch that throws leaves no results. It needs a PostgreSQL connection string, at least one
 * process count and at least one round.
 */
using System.Globalization;

namespace Plumora.Bench;

/// <summary>
/// The service figure: every round measures each number of processes and the phones straight on PostgreSQL
/// (in turn, the order reversed every other round so drift falls on all alike), then prints each stretch's
/// median with its spread and the ratios run by run; a goal counts as met only when every run met it.
/// </summary>
public static class ServiceFigures
{
    private const double ScalingGoal = 3;
    private const double FeedP99GoalMs = 1_000;

    public static async Task<List<(Ratio Ratio, string Goal, bool Met)>> RunAsync(BenchOptions options)
    {
        var warmUp = TimeSpan.FromSeconds(options.Quick ? 1 : 5);
        var duration = TimeSpan.FromSeconds(options.Quick ? 3 : 20);
        var phones = options.Quick ? Math.Min(options.ServicePhones, 100) : options.ServicePhones;
        // Zero always comes first, and duplicates go because each count becomes a dictionary key:
        // 1, 2, 4 gives 0, 1, 2, 4.
        var stretches = options.Processes.Prepend(0).Distinct().ToList();
        var runs = stretches.ToDictionary(processes => processes, _ => new List<ServiceRun>());
        Console.WriteLine($"service: {phones} phones, {duration.TotalSeconds:F0} s of credits after {warmUp.TotalSeconds:F0} s of warm-up, {options.Rounds} rounds, on {Environment.ProcessorCount} cores");
        for (var round = 1; round <= options.Rounds; round++)
        {
            // Called as a static method, Reverse yields a reversed sequence and leaves the list
            // itself in order for the next round and the summaries.
            foreach (var processes in round % 2 == 1 ? stretches : Enumerable.Reverse(stretches))
            {
                Console.WriteLine($"round {round}, {(processes == 0 ? "straight on PostgreSQL" : $"{processes} service processes")}:");
                var run = await ServiceBench.RunAsync(options.Postgres!, processes, phones, warmUp, duration);
                runs[processes].Add(run);
                Console.WriteLine(Invariant($"  {run.CreditsPerSecond:F1} credits/s; cores busy: bench {run.BenchCores:F2}, {(processes == 0 ? "" : $"service {string.Join(" + ", run.ServiceCores.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)))}, ")}PostgreSQL {(run.PostgresCores is { } cores ? cores.ToString("F2", CultureInfo.InvariantCulture) : "unknown")}; statements running {run.ActiveStatements:F0}, of them waiting for a lock {run.WaitingForLocks:F0}; credits given up {run.Failed}; turned away for their rate: {run.TurnedAway}; feed commit-to-arrival median {run.FeedMedianMs:F0} ms, 99th percentile {run.FeedP99Ms:F0} ms, probes missing {run.FeedMissing}; task feed deliveries a phone applied a second {run.DeliveriesPerPhoneSecond:F1}"));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"service, {phones} phones, {options.Rounds} runs, {Environment.ProcessorCount} cores: median [lowest, highest]");
        foreach (var processes in stretches)
        {
            var of = runs[processes];
            // The service cores of all processes and runs go into one spread: 4 processes over 3
            // rounds give 12 values. Straight on PostgreSQL there are none, and Spread cannot take
            // an empty sequence.
            Console.WriteLine(Invariant($"  {of[0].Name,-24} {Spread(of.Select(run => run.CreditsPerSecond))} credits/s; cores busy: bench {Spread(of.Select(run => run.BenchCores))},{(processes == 0 ? "" : $" each service process {Spread(of.SelectMany(run => run.ServiceCores))},")} PostgreSQL {(of.All(run => run.PostgresCores != null) ? Spread(of.Select(run => run.PostgresCores!.Value)) : "unknown")}; statements running {Spread(of.Select(run => run.ActiveStatements))}, waiting for a lock {Spread(of.Select(run => run.WaitingForLocks))}; feed median {Spread(of.Select(run => run.FeedMedianMs))} ms, 99th percentile {Spread(of.Select(run => run.FeedP99Ms))} ms; deliveries a phone a second {Spread(of.Select(run => run.DeliveriesPerPhoneSecond))}"));
        }
        var results = new List<(Ratio, string, bool)>();
        // The scaling baseline is the first count as listed in the options, not the smallest.
        var first = options.Processes[0];
        foreach (var processes in stretches.Where(count => count != 0))
        {
            // With 1, 2, 4 this compares 1 with 0, then 2 and 4 each with 1 and with 0.
            var baselines = processes == first ? [0] : new[] { first, 0 };
            foreach (var baseline in baselines)
            {
                // Zip pairs runs of the same round, so each ratio compares stretches measured
                // close together in time.
                var ratios = runs[processes].Zip(runs[baseline], (run, against) => run.CreditsPerSecond / against.CreditsPerSecond).ToList();
                // Only the largest count against the first carries the goal; with a single count,
                // no ratio does.
                var scaling = processes == options.Processes.Max() && baseline == first && processes > first;
                var met = ratios.All(ratio => ratio >= ScalingGoal);
                Console.WriteLine(Invariant($"  {runs[processes][0].Name} vs {runs[baseline][0].Name}: {Spread(ratios)} (runs: {string.Join(", ", ratios.Select(ratio => ratio.ToString("F2", CultureInfo.InvariantCulture)))}){(scaling ? $"; goal >= {ScalingGoal} in every run {(met ? "met" : "NOT met")}" : "")}"));
                // This is a ratio of medians, which can differ from the median of ratios printed
                // above: 100, 200, 300 against 50, 40, 100 gives 4 here and 3 there.
                var ratio = new Ratio($"service, {phones} phones, {runs[processes][0].Name} vs {runs[baseline][0].Name} (credits/s, medians of {options.Rounds})",
                    Measure.Median(runs[processes].Select(run => run.CreditsPerSecond).ToList()), Measure.Median(runs[baseline].Select(run => run.CreditsPerSecond).ToList()));
                // A ratio without a goal is reported as met, so it cannot fail the whole.
                results.Add((ratio, scaling ? $">= {ScalingGoal} in every run" : "-", !scaling || met));
            }
        }
        foreach (var processes in stretches.Where(count => count != 0))
        {
            var p99 = runs[processes].Select(run => run.FeedP99Ms).ToList();
            // A run in which no probe arrived has NaN as its percentile; NaN is below nothing, so
            // that run misses the goal.
            var met = p99.All(value => value < FeedP99GoalMs) && runs[processes].All(run => run.FeedMissing == 0);
            Console.WriteLine(Invariant($"  feed 99th percentile, {runs[processes][0].Name}: {Spread(p99)} ms vs straight {Spread(runs[0].Select(run => run.FeedP99Ms))} ms; goal < {FeedP99GoalMs:F0} ms and none missing in every run {(met ? "met" : "NOT met")}"));
            // These are milliseconds, so here a higher ratio means a slower feed than straight on
            // PostgreSQL.
            results.Add((new Ratio($"service, feed 99th percentile ms, {runs[processes][0].Name} vs straight on PostgreSQL (medians of {options.Rounds})",
                Measure.Median(p99), Measure.Median(runs[0].Select(run => run.FeedP99Ms).ToList())), $"< {FeedP99GoalMs:F0} ms in every run", met));
        }
        return results;
    }

    private static string Spread(IEnumerable<double> values)
    {
        var list = values.ToList();
        return Invariant($"{Measure.Median(list):F2} [{list.Min():F2}, {list.Max():F2}]");
    }

    /// <summary>
    /// Only the outer string's holes are formatted here. A nested interpolated string is already
    /// text by then, in the current culture, which is why fractions inside one are converted with
    /// the invariant culture on the spot.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
