using System.Diagnostics;
using System.Globalization;

namespace Plumora.Bench;

/// <summary>
/// Which cores each part of the service figure may run on (taskset's lists, as "0-3" or "0,2,4"): the service
/// processes, PostgreSQL, and the load (this bench and its phone processes). The service cores are shared out
/// evenly among the processes of the largest stretch, so that process i has the same cores in every stretch.
/// </summary>
public sealed record CoreLayout(IReadOnlyList<int> Service, IReadOnlyList<int> Postgres, IReadOnlyList<int> Load)
{
    /// <summary>SERVICE/POSTGRES/LOAD, each a taskset list; null when it is not one or the parts share a core.</summary>
    public static CoreLayout? Parse(string text)
    {
        var parts = text.Split('/');
        if (parts.Length != 3) return null;
        var lists = parts.Select(Cores).ToList();
        if (lists.Any(list => list == null || list.Count == 0)) return null;
        var all = lists.SelectMany(list => list!).ToList();
        return all.Distinct().Count() == all.Count ? new CoreLayout(lists[0]!, lists[1]!, lists[2]!) : null;
    }

    /// <summary>The cores of service process <paramref name="index"/> when the largest stretch has <paramref name="most"/> processes.</summary>
    public IReadOnlyList<int> ServiceProcess(int index, int most)
    {
        var share = Service.Count / most;
        return share == 0 ? throw new ArgumentException($"{Service.Count} service cores cannot be shared out among {most} processes.", nameof(most))
            : Service.Skip(index * share).Take(share).ToList();
    }

    public override string ToString() => $"service {List(Service)}, PostgreSQL {List(Postgres)}, load {List(Load)}";

    public static string List(IEnumerable<int> cores) => string.Join(',', cores.Select(core => core.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Pins every thread of a running process (new threads and children take the same cores).</summary>
    public static void Pin(int pid, IEnumerable<int> cores)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--all-tasks", "--cpu-list", "--pid", List(cores), pid.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        using var taskset = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start.");
        var error = taskset.StandardError.ReadToEnd();
        taskset.StandardOutput.ReadToEnd();
        taskset.WaitForExit();
        // A thread or process that ended meanwhile is no failure of the pin.
        if (taskset.ExitCode != 0 && Directory.Exists($"/proc/{pid}")) throw new InvalidOperationException($"taskset could not pin {pid}: {error}");
    }

    /// <summary>Has the process start on the given cores: taskset runs it in its own place, under the same process id.</summary>
    public static void StartOn(ProcessStartInfo start, IEnumerable<int> cores)
    {
        var arguments = start.ArgumentList.ToList();
        start.ArgumentList.Clear();
        foreach (var argument in new[] { "--cpu-list", List(cores), start.FileName }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }
        start.FileName = "taskset";
    }

    private static List<int>? Cores(string list)
    {
        var cores = new List<int>();
        foreach (var range in list.Split(','))
        {
            var ends = range.Split('-');
            if (ends.Length > 2 || !ends.All(end => int.TryParse(end, NumberStyles.None, CultureInfo.InvariantCulture, out _))) return null;
            var (low, high) = (int.Parse(ends[0], CultureInfo.InvariantCulture), int.Parse(ends[^1], CultureInfo.InvariantCulture));
            if (high < low || high >= Environment.ProcessorCount) return null;
            cores.AddRange(Enumerable.Range(low, high - low + 1));
        }
        return cores.Distinct().Count() == cores.Count ? cores : null;
    }
}
