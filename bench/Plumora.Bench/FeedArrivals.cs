using System.Collections.Concurrent;
using System.Diagnostics;

namespace Plumora.Bench;

/// <summary>
/// When each order was placed, and when it arrived at each phone; a phone's record is touched only on its own
/// UI thread. Entries the phones had from their first load are not orders of the run and are not counted.
/// </summary>
public sealed class FeedArrivals
{
    private readonly ConcurrentDictionary<string, long> _placed = new(StringComparer.Ordinal);
    private readonly HashSet<string>[] _seen;
    private readonly List<double>[] _latencies;
    private readonly int[] _repeated;

    public FeedArrivals(int phones)
    {
        _seen = Enumerable.Range(0, phones).Select(_ => new HashSet<string>(StringComparer.Ordinal)).ToArray();
        _latencies = Enumerable.Range(0, phones).Select(_ => new List<double>()).ToArray();
        _repeated = new int[phones];
    }

    /// <summary>Called just before the order's commit starts, so the figure includes the commit itself.</summary>
    public void Placing(string key) => _placed[key] = Stopwatch.GetTimestamp();

    public Action<string> At(int phone) => key =>
    {
        if (!_placed.TryGetValue(key, out var placed)) return;
        if (_seen[phone].Add(key)) _latencies[phone].Add(Stopwatch.GetElapsedTime(placed).TotalMilliseconds);
        else _repeated[phone]++;
    };

    public int Placed => _placed.Count;

    public int Expected => _placed.Count * _seen.Length;

    /// <summary>Read once the phones are stopped.</summary>
    public List<double> Latencies() => _latencies.SelectMany(list => list).ToList();

    public int Repeated => _repeated.Sum();

    /// <summary>Arrivals so far; safe enough to poll for the end of a run (a count read while a phone adds to it is only early).</summary>
    public int Arrived => _latencies.Sum(list => list.Count);
}
