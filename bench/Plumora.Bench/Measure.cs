using System.Diagnostics;

namespace Plumora.Bench;

/// <summary>Times a case and its baseline in turn, in the same run, and gives the ratio of their medians.</summary>
public static class Measure
{
    public static Ratio Compare(string name, int rounds, Func<TimeSpan> candidate, Func<TimeSpan> baseline)
    {
        candidate();
        baseline();
        var a = new List<double>();
        var b = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // Alternating keeps drift of the machine (caches, other load) out of the ratio.
            a.Add(candidate().TotalMilliseconds);
            b.Add(baseline().TotalMilliseconds);
        }
        return new Ratio(name, Median(a), Median(b));
    }

    /// <summary>A full collection before a measured round, so no round pays for the garbage of the rounds before it.</summary>
    public static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static TimeSpan Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed;
    }

    /// <summary>CPU time of the whole process (every thread) while the action runs.</summary>
    public static TimeSpan Cpu(Action action)
    {
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        action();
        process.Refresh();
        return process.TotalProcessorTime - before;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
